namespace Finora.DevServer.Http;

/// <summary>What the dev server saw of one request; tests read these to check what a client sent.</summary>
public sealed record RecordedRequest(
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers)
{
    internal BodyCapture? Capture { get; init; }

    /// <summary>
    /// The body as far as the server read it: the whole body of a request its endpoint took, nothing of one it
    /// refused unread (over the size limit, answered by a fault, no endpoint).
    /// </summary>
    public byte[] Body => Capture?.ToArray() ?? [];

    /// <summary>A request header by name, or null; names compare without case.</summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}
