using System.Collections.Concurrent;

namespace Finora.Engine.Async;

/// <summary>
/// Hands work finished on other threads to the main thread; the player loop runs what was
/// posted once per frame, before the frame's behaviours.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    /// <summary>Queues an action for the next frame of the main thread. Safe from any thread.</summary>
    public static void Post(Action action) => Pending.Enqueue(action);

    /// <summary>How many posted actions wait for the next frame.</summary>
    public static int PendingCount => Pending.Count;

    /// <summary>Runs everything posted so far; an action that throws is logged and the rest still run.</summary>
    public static void RunPending()
    {
        var count = Pending.Count;
        while (count-- > 0 && Pending.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
