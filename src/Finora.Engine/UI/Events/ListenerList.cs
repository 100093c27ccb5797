namespace Finora.Engine.UI.Events;

/// <summary>
/// The listeners of one UI event, called in the order added. Invoking walks a snapshot, so a
/// listener may add or remove listeners (the change counts from the next invoke); a listener that
/// throws is logged and the others still run.
/// </summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private TDelegate[] _snapshot = [];
    private bool _dirty;

    public int Count => _listeners.Count;

    public void Add(TDelegate listener)
    {
        _listeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes the last listener equal to <paramref name="listener"/>: the same delegate, or the same method on an equal target (a Lua function passed again).</summary>
    public void Remove(TDelegate listener)
    {
        for (var i = _listeners.Count - 1; i >= 0; i--)
        {
            if (!SameListener(_listeners[i], listener)) continue;
            _listeners.RemoveAt(i);
            _dirty = true;
            return;
        }
    }

    public void Clear()
    {
        if (_listeners.Count == 0) return;
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>The listeners to call now; unchanged lists reuse their array.</summary>
    public TDelegate[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }

    private static bool SameListener(TDelegate a, TDelegate b) =>
        a.Equals(b) || (a.Method == b.Method && a.Target is not null && a.Target.Equals(b.Target));
}
