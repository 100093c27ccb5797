namespace Finora.Benchmarks.Util;

/// <summary>
/// The usual alternative to a timing wheel: a binary heap of deadlines plus a map for cancellation.
/// Cancelling either removes the entry from the heap (a linear search) or only marks it, leaving
/// it in the heap until its deadline comes up.
/// </summary>
public sealed class PriorityQueueTimers
{
    public sealed class Entry
    {
        public int Sn;
        public int Deadline;
        public int Cycle;
        public Func<object?, bool> Handler = null!;
        public object? Param;
        public bool Cancelled;
    }

    private readonly PriorityQueue<Entry, int> _queue = new();
    private readonly Dictionary<int, Entry> _live = new();
    private int _nextSn;
    private float _nowTime;

    public int Count => _live.Count;

    private int Now => (int)(_nowTime * 1000f);

    public int Add(int delay, int cycle, Func<object?, bool> handler, object? param)
    {
        var entry = new Entry { Sn = ++_nextSn, Deadline = Now + delay, Cycle = cycle, Handler = handler, Param = param };
        _live.Add(entry.Sn, entry);
        _queue.Enqueue(entry, entry.Deadline);
        return entry.Sn;
    }

    /// <summary>Marks the entry; the heap drops it when its deadline is reached.</summary>
    public void CancelLazily(int sn)
    {
        if (_live.Remove(sn, out var entry)) entry.Cancelled = true;
    }

    /// <summary>Takes the entry out of the heap at once: a linear search of the heap.</summary>
    public void CancelByRemove(int sn)
    {
        if (_live.Remove(sn, out var entry)) _queue.Remove(entry, out _, out _, ReferenceEqualityComparer.Instance);
    }

    public void Tick(float deltaTime)
    {
        _nowTime += deltaTime;
        var now = Now;
        while (_queue.TryPeek(out var entry, out var deadline) && deadline <= now)
        {
            _queue.Dequeue();
            if (entry.Cancelled) continue;
            if (!entry.Handler(entry.Param) || entry.Cycle <= 0)
            {
                _live.Remove(entry.Sn);
                continue;
            }
            entry.Deadline = now + entry.Cycle;
            _queue.Enqueue(entry, entry.Deadline);
        }
    }
}
