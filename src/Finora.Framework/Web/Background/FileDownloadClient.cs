namespace Pelo;

/// <summary>
/// Downloads one URL into a file in the background and reports byte progress and completion on its own
/// threads. The bytes go to a file beside the target that replaces it only once the download is whole, so
/// an interrupted download never leaves a damaged file (or costs the copy that was there). A failed or
/// cancelled download removes its partial file. Certificates are validated as standard.
/// </summary>
public sealed class FileDownloadClient : IDisposable
{
    private const int BufferSize = 81920;

    /// <summary>Appended to the target's name for the file being written.</summary>
    public const string PartialSuffix = ".download";
    private static readonly HttpClient Http = new(new SocketsHttpHandler()) { Timeout = Timeout.InfiniteTimeSpan };
    private readonly CancellationTokenSource _cancel = new();
    private int _started;

    /// <summary>Bytes received, total bytes to receive (-1 when unknown) and the whole percentage.</summary>
    public event Action<long, long, int>? DownloadProgressChanged;

    /// <summary>The error (null on success) and whether the download was cancelled.</summary>
    public event Action<Exception?, bool>? DownloadFileCompleted;

    /// <summary>Starts the download; subscribe to the events first. One download per client.</summary>
    public void DownloadFileAsync(Uri address, string fileName)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) throw new InvalidOperationException("a download client runs one download");
        _ = Task.Run(() => RunAsync(address, fileName, _cancel.Token));
    }

    /// <summary>Cancels a running download; the completion then reports it as cancelled.</summary>
    public void CancelAsync()
    {
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        CancelAsync();
    }

    private async Task RunAsync(Uri address, string fileName, CancellationToken token)
    {
        Exception? error = null;
        var partial = fileName + PartialSuffix;
        try
        {
            using var response = await Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status >= 400) throw new HttpRequestException($"The remote server returned an error: ({status}) {response.ReasonPhrase}.", null, response.StatusCode);
            var total = response.Content.Headers.ContentLength ?? -1;
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.Read, BufferSize, useAsync: true))
            {
                var buffer = new byte[BufferSize];
                long received = 0;
                int read;
                while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                    received += read;
                    DownloadProgressChanged?.Invoke(received, total, total > 0 ? (int)(received * 100 / total) : 0);
                }
                file.Flush(flushToDisk: true);
            }
            token.ThrowIfCancellationRequested();
            File.Move(partial, fileName, overwrite: true);
        }
        catch (Exception e)
        {
            error = e;
        }
        var cancelled = token.IsCancellationRequested;
        if (error is not null || cancelled)
        {
            try { File.Delete(partial); }
            catch (Exception) { /* a file that cannot be removed stays as it is */ }
        }
        DownloadFileCompleted?.Invoke(cancelled ? null : error, cancelled);
    }
}
