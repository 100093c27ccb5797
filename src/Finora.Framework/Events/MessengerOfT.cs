/// <summary>Typed front end of the event bus for keys whose listeners take one argument.</summary>
public static class Messenger<T>
{
    /// <summary>
    /// All Messenger&lt;T&gt; types and the plain Messenger share one table, so a key that holds
    /// Action&lt;int&gt; listeners rejects an Action&lt;string&gt; with ListenerException.
    /// </summary>
    public static void AddListener(string eventType, Action<T> handler) => MessengerInternal.AddListener(eventType, handler);

    /// <summary>Adds a listener that returns a value, handed to the sender's return callback.</summary>
    public static void AddListener<TReturn>(string eventType, Func<T, TReturn> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(string eventType, Action<T> handler) => MessengerInternal.RemoveListener(eventType, handler);

    /// <summary>
    /// Both T and TReturn must match those used when adding, because the delegate type is compared
    /// exactly before the handler is searched for.
    /// </summary>
    public static void RemoveListener<TReturn>(string eventType, Func<T, TReturn> handler) => MessengerInternal.RemoveListener(eventType, handler);

    /// <summary>
    /// The default mode requires a listener, so a key without one throws BroadcastException; Emit
    /// is the form that tolerates it.
    /// </summary>
    public static void Broadcast(string eventType, T arg1) => Broadcast(eventType, arg1, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast(string eventType, T arg1, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        // The signature is checked here in either mode: sending a string through Messenger<object>
        // to Action<string> listeners throws BroadcastException before any callback runs.
        foreach (var callback in MessengerInternal.GetInvocationList<Action<T>>(eventType)) callback(arg1);
    }

    public static void Broadcast<TReturn>(string eventType, T arg1, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, returnCall, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast<TReturn>(string eventType, T arg1, Action<TReturn> returnCall, MessengerMode mode)
    {
        // Rejects a null returnCall up front, even for a key without listeners, rather than after
        // the first listener has already run.
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        // Every listener gets the same arg1, so changes one makes to a shared object are seen by
        // the next.
        foreach (var callback in MessengerInternal.GetInvocationList<Func<T, TReturn>>(eventType)) returnCall(callback(arg1));
    }

    /// <summary>Sends without requiring a listener.</summary>
    public static void Emit(string eventType, T arg1) => Broadcast(eventType, arg1, MessengerMode.DONT_REQUIRE_LISTENER);

    public static void Emit(string eventType, T arg1, MessengerMode mode) => Broadcast(eventType, arg1, mode);

    public static void Emit<TReturn>(string eventType, T arg1, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, returnCall, MessengerMode.DONT_REQUIRE_LISTENER);

    /// <summary>
    /// The given mode is passed on unchanged, so REQUIRE_LISTENER makes even an emit throw when the
    /// key has no listener.
    /// </summary>
    public static void Emit<TReturn>(string eventType, T arg1, Action<TReturn> returnCall, MessengerMode mode) =>
        Broadcast(eventType, arg1, returnCall, mode);
}
