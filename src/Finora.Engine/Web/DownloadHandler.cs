namespace Finora.Engine.Web;

/// <summary>
/// Receives the body of a web request. The request calls <see cref="ReceiveContentLength"/>,
/// then <see cref="ReceiveData"/> for each chunk and <see cref="CompleteContent"/> once at the end,
/// all on a worker thread; <see cref="CompleteOnMainThread"/> runs on the main thread just before
/// the request reports done. Subclasses (texture, asset bundle, audio) override these steps;
/// an exception thrown by any of them ends the request with a data processing error.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>True once the whole body was received and processed.</summary>
    public bool isDone { get; private set; }

    /// <summary>Why processing failed, or null.</summary>
    public string? error { get; private set; }

    /// <summary>The body as bytes, for handlers that keep it; null otherwise.</summary>
    public virtual byte[]? data => null;

    /// <summary>The body as UTF-8 text, for handlers that keep it; null otherwise.</summary>
    public virtual string? text
    {
        get
        {
            var bytes = data;
            return bytes == null ? null : TextAsset.DecodeUtf8(bytes);
        }
    }

    /// <summary>Called before the first chunk with the announced body length, when there is one.</summary>
    protected internal virtual void ReceiveContentLength(long length) { }

    /// <summary>Takes one chunk of the body.</summary>
    protected internal abstract void ReceiveData(ReadOnlySpan<byte> chunk);

    /// <summary>Called once after the last chunk, on the worker thread.</summary>
    protected internal virtual void CompleteContent() { }

    /// <summary>Called on the main thread after a successful <see cref="CompleteContent"/>, for work that must happen there.</summary>
    protected internal virtual void CompleteOnMainThread() { }

    /// <summary>Called on the worker thread when the request fails, times out or is aborted after the body started.</summary>
    protected internal virtual void Abandon() { }

    internal void MarkDone() => isDone = true;

    internal void MarkFailed(string message) => error = message;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
