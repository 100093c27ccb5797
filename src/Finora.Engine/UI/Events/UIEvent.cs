namespace Finora.Engine.UI.Events;

/// <summary>A UI event without arguments (a button's click): listeners are called in the order added.</summary>
public class UIEvent
{
    private readonly ListenerList<Action> _listeners = new();

    /// <summary>Adds a listener; the same listener added twice is called twice.</summary>
    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    /// <summary>Removes one registration of the listener (the last one added).</summary>
    public void RemoveListener(Action call)
    {
        if (call is not null) _listeners.Remove(call);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Listeners currently registered.</summary>
    public int GetListenerCount() => _listeners.Count;

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var call in _listeners.Snapshot())
        {
            try { call(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>A UI event with one argument (a toggle's state, a slider's value, a field's text).</summary>
public class UIEvent<T0>
{
    private readonly ListenerList<Action<T0>> _listeners = new();

    /// <summary>Adds a listener; the same listener added twice is called twice.</summary>
    public void AddListener(Action<T0> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    /// <summary>Removes one registration of the listener (the last one added).</summary>
    public void RemoveListener(Action<T0> call)
    {
        if (call is not null) _listeners.Remove(call);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Listeners currently registered.</summary>
    public int GetListenerCount() => _listeners.Count;

    /// <summary>Calls every listener with <paramref name="arg0"/>; one that throws is logged and the rest still run.</summary>
    public void Invoke(T0 arg0)
    {
        foreach (var call in _listeners.Snapshot())
        {
            try { call(arg0); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/// <summary>Recognises the UI event types: <see cref="UIEvent"/>, <see cref="UIEvent{T0}"/> and their subclasses.</summary>
internal static class UIEventTypes
{
    public static bool IsEvent(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t == typeof(UIEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(UIEvent<>))) return true;
        }
        return false;
    }
}
