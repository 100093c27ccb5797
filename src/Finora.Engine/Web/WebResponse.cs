namespace Finora.Engine.Web;

/// <summary>What a transport got back: the status code and the response headers.</summary>
internal sealed record WebResponse(long StatusCode, string? ReasonPhrase, Dictionary<string, string> Headers)
{
    public static Dictionary<string, string> NewHeaders() => new(StringComparer.OrdinalIgnoreCase);
}

/// <summary>A failure that means the address could not be reached (missing file, unsupported scheme).</summary>
internal sealed class WebConnectionException(string message) : Exception(message);

/// <summary>A failure thrown by a download handler while it processed the body.</summary>
internal sealed class WebDataProcessingException(Exception inner) : Exception(inner.Message, inner);
