namespace Finora.Engine;

/// <summary>
/// The way native code answers the game: a message with one text argument addressed to a scene object
/// by name and to a public method of its behaviours. Safe from any thread; delivered on the main thread
/// at the start of the next frame. Only public methods receive them: native code must not reach a
/// behaviour's internals. A message nobody receives is logged and dropped.
/// </summary>
public static class NativeMessages
{
    public static void Send(string objectName, string methodName, string message) =>
        MainThread.Post(() => Deliver(objectName, methodName, message));

    private static void Deliver(string objectName, string methodName, string message)
    {
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            Debug.LogWarning($"native message {methodName} for \"{objectName}\" dropped: no such object");
            return;
        }
        if (!target.activeInHierarchy || !MessageDispatcher.Send(target, methodName, message, publicOnly: true))
        {
            Debug.LogWarning($"native message {methodName} for \"{objectName}\" dropped: no public receiver");
        }
    }
}
