namespace Finora.DevServer.Http;

/// <summary>
/// Switches that make the dev server misbehave on purpose, per request path (for example "/files/pack.bin").
/// Safe to change from any thread while requests run.
/// </summary>
public sealed class DevHttpFaults
{
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _statuses = new(StringComparer.Ordinal);
    private readonly HashSet<string> _stalls = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Bytes, int Times)> _drops = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int After, byte[] Content)> _changes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _answered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TimeSpan> _delays = new(StringComparer.Ordinal);
    private readonly HashSet<string> _rangesIgnored = new(StringComparer.Ordinal);
    private readonly HashSet<string> _rangesMisstated = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _holds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long Offset, int Count)> _corruptions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _bodies = new(StringComparer.Ordinal);

    /// <summary>Answer every request of the path with this status and a short text body.</summary>
    public void FailWith(string path, int status)
    {
        lock (_gate) _statuses[path] = status;
    }

    /// <summary>Answer every request of the path with a 200 and this body instead (for example JSON that does not parse).</summary>
    public void AnswerWith(string path, string body)
    {
        lock (_gate) _bodies[path] = body;
    }

    /// <summary>Accept requests of the path but never answer them, until the client gives up or the server stops.</summary>
    public void Stall(string path)
    {
        lock (_gate) _stalls.Add(path);
    }

    /// <summary>Answer ranged requests of the path with the whole file and a 200, as servers without range support do.</summary>
    public void IgnoreRanges(string path)
    {
        lock (_gate) _rangesIgnored.Add(path);
    }

    /// <summary>Answer ranged requests of the path with a "Content-Range" that starts one byte after the first byte asked for.</summary>
    public void MisstateRanges(string path)
    {
        lock (_gate) _rangesMisstated.Add(path);
    }

    /// <summary>
    /// Send this many body bytes of every response of the path, then keep the connection open without sending more,
    /// until the client gives up or the server stops.
    /// </summary>
    public void HoldAfter(string path, long bytes)
    {
        lock (_gate) _holds[path] = bytes;
    }

    /// <summary>Flip every bit of <paramref name="count"/> bytes from this file offset in each body of the path that covers them.</summary>
    public void Corrupt(string path, long offset, int count)
    {
        lock (_gate) _corruptions[path] = (offset, count);
    }

    /// <summary>Answer requests of the path normally, but only after this delay.</summary>
    public void Delay(string path, TimeSpan delay)
    {
        lock (_gate) _delays[path] = delay;
    }

    /// <summary>
    /// Cut the connection after this many body bytes, for the next <paramref name="times"/> responses of the path.
    /// The response still declares its full length.
    /// </summary>
    public void DropAfter(string path, long bytes, int times = int.MaxValue)
    {
        lock (_gate) _drops[path] = (bytes, times);
    }

    /// <summary>Replace the served file with new content once <paramref name="afterRequests"/> requests of it were answered.</summary>
    public void ChangeAfter(string path, int afterRequests, byte[] content)
    {
        lock (_gate) _changes[path] = (_answered.GetValueOrDefault(path) + afterRequests, content);
    }

    /// <summary>Removes every switch.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _statuses.Clear();
            _stalls.Clear();
            _drops.Clear();
            _changes.Clear();
            _delays.Clear();
            _rangesIgnored.Clear();
            _rangesMisstated.Clear();
            _holds.Clear();
            _corruptions.Clear();
            _bodies.Clear();
        }
    }

    internal int? StatusFor(string path)
    {
        lock (_gate) return _statuses.TryGetValue(path, out var status) ? status : null;
    }

    internal string? BodyFor(string path)
    {
        lock (_gate) return _bodies.GetValueOrDefault(path);
    }

    internal bool IgnoresRanges(string path)
    {
        lock (_gate) return _rangesIgnored.Contains(path);
    }

    internal bool MisstatesRanges(string path)
    {
        lock (_gate) return _rangesMisstated.Contains(path);
    }

    internal long? HoldFor(string path)
    {
        lock (_gate) return _holds.TryGetValue(path, out var bytes) ? bytes : null;
    }

    internal (long Offset, int Count)? CorruptionFor(string path)
    {
        lock (_gate) return _corruptions.TryGetValue(path, out var corruption) ? corruption : null;
    }

    internal TimeSpan DelayFor(string path)
    {
        lock (_gate) return _delays.GetValueOrDefault(path);
    }

    internal bool IsStalled(string path)
    {
        lock (_gate) return _stalls.Contains(path);
    }

    /// <summary>Takes one use of a drop switch; null when this response goes out whole.</summary>
    internal long? TakeDrop(string path)
    {
        lock (_gate)
        {
            if (!_drops.TryGetValue(path, out var drop)) return null;
            if (drop.Times <= 1) _drops.Remove(path);
            else _drops[path] = (drop.Bytes, drop.Times - 1);
            return drop.Bytes;
        }
    }

    /// <summary>Counts an answered request; returns the new content when the file is due to change now.</summary>
    internal byte[]? CountAnswered(string path)
    {
        lock (_gate)
        {
            var count = _answered[path] = _answered.GetValueOrDefault(path) + 1;
            if (!_changes.TryGetValue(path, out var change) || count < change.After) return null;
            _changes.Remove(path);
            return change.Content;
        }
    }
}
