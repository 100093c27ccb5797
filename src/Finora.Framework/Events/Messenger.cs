/// <summary>Typed front end of the event bus for keys whose listeners take no argument.</summary>
public static class Messenger
{
    /// <summary>
    /// The first listener fixes the key's delegate type, so adding a Func here later throws
    /// ListenerException until the key is empty again. A handler added twice runs twice.
    /// </summary>
    public static void AddListener(string eventType, Action handler) => MessengerInternal.AddListener(eventType, handler);

    /// <summary>Adds a listener that returns a value, handed to the sender's return callback.</summary>
    public static void AddListener<TReturn>(string eventType, Func<TReturn> handler) => MessengerInternal.AddListener(eventType, handler);

    /// <summary>
    /// Takes out one registration per call, the latest equal one. An unknown key or another
    /// delegate type throws ListenerException; a handler that is merely absent is ignored.
    /// </summary>
    public static void RemoveListener(string eventType, Action handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void RemoveListener<TReturn>(string eventType, Func<TReturn> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void Broadcast(string eventType) => Broadcast(eventType, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast(string eventType, MessengerMode mode)
    {
        // Must precede the lookup, which returns an empty array for an unknown key and would let a
        // required listener go missing silently.
        MessengerInternal.OnBroadcasting(eventType, mode);
        // Callbacks that add or remove listeners affect the next send, since this loop walks a
        // snapshot. An exception from one callback skips the rest.
        foreach (var callback in MessengerInternal.GetInvocationList<Action>(eventType)) callback();
    }

    public static void Broadcast<TReturn>(string eventType, Action<TReturn> returnCall) =>
        Broadcast(eventType, returnCall, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast<TReturn>(string eventType, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        // Results are not combined: listeners returning 1 and 2 give returnCall(1), then
        // returnCall(2), each before the next listener runs.
        foreach (var callback in MessengerInternal.GetInvocationList<Func<TReturn>>(eventType)) returnCall(callback());
    }

    /// <summary>Sends without requiring a listener.</summary>
    public static void Emit(string eventType) => Broadcast(eventType, MessengerMode.DONT_REQUIRE_LISTENER);

    public static void Emit(string eventType, MessengerMode mode) => Broadcast(eventType, mode);

    public static void Emit<TReturn>(string eventType, Action<TReturn> returnCall) =>
        Broadcast(eventType, returnCall, MessengerMode.DONT_REQUIRE_LISTENER);

    public static void Emit<TReturn>(string eventType, Action<TReturn> returnCall, MessengerMode mode) =>
        Broadcast(eventType, returnCall, mode);
}
