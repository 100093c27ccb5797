using Rk.Assets.Scripts.LuaCall;

namespace Finora.Benchmarks.Util;

/// <summary>Random delays and the shared set-up of the timer benchmarks: the wheel and the queue hold the same timers.</summary>
internal static class TimerSchedule
{
    public static readonly Func<object?, bool> Handler = _ => true;

    public static int[] Delays(int count, int min, int max, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => random.Next(min, max)).ToArray();
    }

    /// <summary>Empties the wheel and returns an empty queue.</summary>
    public static PriorityQueueTimers Reset()
    {
        TimerTool.ResetForTests();
        TimerTool.init();
        return new PriorityQueueTimers();
    }

    /// <summary>Empties both, then adds every delay to each.</summary>
    public static PriorityQueueTimers Fill(int[] delays)
    {
        var queue = Reset();
        foreach (var delay in delays)
        {
            TimerTool.add(delay, Handler, null);
            queue.Add(delay, 0, Handler, null);
        }
        return queue;
    }
}
