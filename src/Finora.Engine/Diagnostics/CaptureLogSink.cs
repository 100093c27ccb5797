namespace Finora.Engine.Diagnostics;

/// <summary>
/// Keeps log entries in memory so tests can assert on exact lines: every error, also the repeats the
/// log only counts (and none of the count lines; the console and file sinks show what the log writes).
/// </summary>
public sealed class CaptureLogSink : IEveryErrorSink, IDisposable
{
    private readonly List<(LogType Type, string Message)> _entries = new();

    /// <summary>Creates the sink and attaches it to <see cref="Debug"/>.</summary>
    public CaptureLogSink() => Debug.AddSink(this);

    public IReadOnlyList<(LogType Type, string Message)> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    public bool Contains(string message) => Entries.Any(e => e.Message == message);

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Write(LogType type, string message, DateTime time)
    {
        lock (_entries) _entries.Add((type, message));
    }

    public void Dispose() => Debug.RemoveSink(this);
}
