namespace Finora.DevServer.Http;

/// <summary>Every request the dev server received, in arrival order.</summary>
public sealed class DevHttpRequestLog
{
    private readonly List<RecordedRequest> _requests = new();

    public IReadOnlyList<RecordedRequest> All
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>The requests of one path, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> For(string path) => All.Where(r => r.Path == path).ToArray();

    public void Clear()
    {
        lock (_requests) _requests.Clear();
    }

    internal void Add(RecordedRequest request)
    {
        lock (_requests) _requests.Add(request);
    }
}
