/// <summary>Typed front end of the event bus for keys whose listeners take three arguments.</summary>
public static class Messenger<T, U, V>
{
    public static void AddListener(string eventType, Action<T, U, V> handler) => MessengerInternal.AddListener(eventType, handler);

    /// <summary>Adds a listener that returns a value, handed to the sender's return callback.</summary>
    public static void AddListener<TReturn>(string eventType, Func<T, U, V, TReturn> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(string eventType, Action<T, U, V> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void RemoveListener<TReturn>(string eventType, Func<T, U, V, TReturn> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void Broadcast(string eventType, T arg1, U arg2, V arg3) => Broadcast(eventType, arg1, arg2, arg3, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast(string eventType, T arg1, U arg2, V arg3, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        foreach (var callback in MessengerInternal.GetInvocationList<Action<T, U, V>>(eventType)) callback(arg1, arg2, arg3);
    }

    public static void Broadcast<TReturn>(string eventType, T arg1, U arg2, V arg3, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, arg2, arg3, returnCall, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast<TReturn>(string eventType, T arg1, U arg2, V arg3, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        foreach (var callback in MessengerInternal.GetInvocationList<Func<T, U, V, TReturn>>(eventType)) returnCall(callback(arg1, arg2, arg3));
    }
}
