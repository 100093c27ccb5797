using System.Net.Http.Headers;

namespace Finora.Engine.Web;

/// <summary>
/// Supplies the body of a web request. Subclasses (multipart forms, streamed files) override
/// <see cref="CreateContent"/>; the request reports sent bytes through the callback it passes.
/// </summary>
public abstract class UploadHandler : IDisposable
{
    /// <summary>Value of the Content-Type header; a Content-Type request header set on the request wins.</summary>
    public string? contentType { get; set; }

    /// <summary>The body as bytes, for handlers that hold it; null otherwise.</summary>
    public virtual byte[]? data => null;

    /// <summary>Body length in bytes, or null when unknown.</summary>
    public abstract long? Length { get; }

    /// <summary>Builds the HTTP content; <paramref name="reportSent"/> takes the running count of bytes written.</summary>
    protected internal abstract HttpContent CreateContent(Action<long> reportSent);

    /// <summary>Puts <see cref="contentType"/> on content built by a subclass.</summary>
    protected void ApplyContentType(HttpContent content)
    {
        if (!string.IsNullOrEmpty(contentType) && MediaTypeHeaderValue.TryParse(contentType, out var parsed)) content.Headers.ContentType = parsed;
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
