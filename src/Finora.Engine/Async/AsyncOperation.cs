namespace Finora.Engine.Async;

/// <summary>
/// Work that finishes on a later frame (web request, bundle load, scene load). It completes
/// on the main thread; a frame task can wait on it by yielding it.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }

    /// <summary>Progress from 0 to 1.</summary>
    public float progress { get; protected set; }

    /// <summary>Ordering hint kept for callers that set it; operations here do not reorder.</summary>
    public int priority { get; set; }

    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once on the main thread when the operation is done; added after completion it runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="completed"/>. Main thread only.</summary>
    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        try { handlers?.Invoke(this); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
