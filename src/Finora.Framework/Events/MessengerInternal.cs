/// <summary>
/// The event bus table: for each key, the listeners in the order they were added, all of one delegate type.
/// </summary>
/// <remarks>
/// Each key holds an immutable array whose element type is the key's signature. Adding or removing
/// builds a new array, so a send takes its snapshot by reading one reference and allocates nothing.
/// The bus belongs to the main thread; the lock only keeps the table whole if another thread touches it,
/// and listeners always run outside it.
/// </remarks>
public static class MessengerInternal
{
    /// <summary>Mode of every send that names no mode and is not an emit.</summary>
    public static readonly MessengerMode DEFAULT_MODE = MessengerMode.REQUIRE_LISTENER;

    /// <summary>Listeners per key; a key is present exactly while it has at least one listener.</summary>
    internal static readonly Dictionary<string, Delegate[]> eventTable = new();

    private static readonly object Gate = new();

    /// <summary>Appends <paramref name="callback"/> to the listeners of <paramref name="eventType"/>.</summary>
    public static void AddListener(string eventType, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(callback);
        lock (Gate)
        {
            OnListenerAdding(eventType, callback);
            var current = eventTable.GetValueOrDefault(eventType) ?? [];
            var next = (Delegate[])Array.CreateInstance(callback.GetType(), current.Length + 1);
            Array.Copy(current, next, current.Length);
            next[^1] = callback;
            eventTable[eventType] = next;
        }
    }

    /// <summary>Removes the last listener of <paramref name="eventType"/> equal to <paramref name="handler"/>.</summary>
    public static void RemoveListener(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(handler);
        lock (Gate)
        {
            OnListenerRemoving(eventType, handler);
            var current = eventTable[eventType];
            var index = Array.LastIndexOf(current, handler);
            if (index < 0) return;
            var next = (Delegate[])Array.CreateInstance(current.GetType().GetElementType()!, current.Length - 1);
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            eventTable[eventType] = next;
            OnListenerRemoved(eventType);
        }
    }

    /// <summary>
    /// The listeners of <paramref name="eventType"/> as a snapshot typed by the sender's signature;
    /// empty when the key has none. The array is never changed afterwards.
    /// </summary>
    public static TDelegate[] GetInvocationList<TDelegate>(string eventType)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(eventType);
        Delegate[]? listeners;
        lock (Gate) listeners = eventTable.GetValueOrDefault(eventType);
        if (listeners is null) return [];
        // Exact type: array variance would otherwise let Action<object> listeners pass for Action<string>.
        if (listeners.GetType() != typeof(TDelegate[])) throw CreateBroadcastSignatureException(eventType);
        return (TDelegate[])listeners;
    }

    /// <summary>Fails a send that requires a listener when the key has none.</summary>
    public static void OnBroadcasting(string eventType, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        bool known;
        lock (Gate) known = eventTable.ContainsKey(eventType);
        if (mode == MessengerMode.REQUIRE_LISTENER && !known)
            throw new BroadcastException(string.Format("Broadcasting message {0} but no listener found.", eventType));
    }

    /// <summary>Checks that <paramref name="listenerBeingAdded"/> has the signature of the key's present listeners.</summary>
    public static void OnListenerAdding(string eventType, Delegate listenerBeingAdded)
    {
        lock (Gate)
        {
            var current = eventTable.GetValueOrDefault(eventType);
            if (current is null || current.Length == 0) return;
            var currentType = current.GetType().GetElementType()!;
            if (currentType != listenerBeingAdded.GetType())
            {
                throw new ListenerException(string.Format(
                    "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                    eventType, SignatureName(currentType), SignatureName(listenerBeingAdded.GetType())));
            }
        }
    }

    /// <summary>Checks that the key is known and that <paramref name="listenerBeingRemoved"/> has its signature.</summary>
    public static void OnListenerRemoving(string eventType, Delegate listenerBeingRemoved)
    {
        lock (Gate)
        {
            if (!eventTable.TryGetValue(eventType, out var current))
            {
                throw new ListenerException(string.Format(
                    "Attempting to remove listener for type {0} but Messenger doesn't know about this event type.", eventType));
            }
            if (current.Length == 0)
            {
                throw new ListenerException(string.Format(
                    "Attempting to remove listener with for event type {0} but current listener is null.", eventType));
            }
            var currentType = current.GetType().GetElementType()!;
            if (currentType != listenerBeingRemoved.GetType())
            {
                throw new ListenerException(string.Format(
                    "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                    eventType, SignatureName(currentType), SignatureName(listenerBeingRemoved.GetType())));
            }
        }
    }

    /// <summary>Drops the key once its last listener is gone.</summary>
    public static void OnListenerRemoved(string eventType)
    {
        lock (Gate)
        {
            if (eventTable.TryGetValue(eventType, out var current) && current.Length == 0) eventTable.Remove(eventType);
        }
    }

    /// <summary>The failure of a send whose signature differs from the key's listeners.</summary>
    public static BroadcastException CreateBroadcastSignatureException(string eventType) =>
        new(string.Format("Broadcasting message {0} but listeners have a different signature than the broadcaster.", eventType));

    /// <summary>Readable delegate type name, e.g. Action&lt;String, Int32&gt;, so mismatches of one arity can be told apart.</summary>
    internal static string SignatureName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(SignatureName)) + ">";
    }
}
