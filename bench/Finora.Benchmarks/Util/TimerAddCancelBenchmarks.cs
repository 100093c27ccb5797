using BenchmarkDotNet.Attributes;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Benchmarks.Util;

/// <summary>
/// Adding 100,000 timers with random delays (0.1 s to 1 h), and cancelling 10,000 of 100,000 live
/// ones, on the wheel and on a priority-queue timer queue. Figures are per timer.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FullyOptimisedJitConfig))]
public class TimerAddCancelBenchmarks
{
    private const int LiveTimers = 100_000;
    private const int Cancels = 10_000;

    private int[] _delays = [];
    private int[] _cancelled = [];
    private PriorityQueueTimers _queue = new();

    [GlobalSetup]
    public void CreateSchedule()
    {
        _delays = TimerSchedule.Delays(LiveTimers, 100, 3_600_000, seed: 42);
        // Serial numbers run 1..LiveTimers in both structures.
        _cancelled = Enumerable.Range(1, LiveTimers).OrderBy(_ => Random.Shared.Next()).Take(Cancels).ToArray();
    }

    [IterationSetup(Targets = [nameof(Queue_add), nameof(Wheel_add)])]
    public void Empty()
    {
        _queue = TimerSchedule.Reset();
        CollectSetupGarbage();
    }

    [IterationSetup(Targets = [nameof(Queue_cancel_by_remove), nameof(Queue_cancel_lazily), nameof(Wheel_cancel)])]
    public void Filled()
    {
        _queue = TimerSchedule.Fill(_delays);
        CollectSetupGarbage();
    }

    /// <summary>The previous iteration's timers are garbage now; collecting them here keeps that cost out of the measurement.</summary>
    private static void CollectSetupGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = LiveTimers)]
    public void Queue_add()
    {
        foreach (var delay in _delays) _queue.Add(delay, 0, TimerSchedule.Handler, null);
    }

    [Benchmark(OperationsPerInvoke = LiveTimers)]
    public void Wheel_add()
    {
        foreach (var delay in _delays) TimerTool.add(delay, TimerSchedule.Handler, null);
    }

    /// <summary>Cancels and takes the entry out of the heap (linear search).</summary>
    [Benchmark(OperationsPerInvoke = Cancels)]
    public void Queue_cancel_by_remove()
    {
        foreach (var sn in _cancelled) _queue.CancelByRemove(sn);
    }

    /// <summary>Only marks the entry; it stays in the heap until its deadline.</summary>
    [Benchmark(OperationsPerInvoke = Cancels)]
    public void Queue_cancel_lazily()
    {
        foreach (var sn in _cancelled) _queue.CancelLazily(sn);
    }

    [Benchmark(OperationsPerInvoke = Cancels)]
    public void Wheel_cancel()
    {
        foreach (var sn in _cancelled) TimerTool.del(sn);
    }
}
