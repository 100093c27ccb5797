using BenchmarkDotNet.Attributes;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Benchmarks.Util;

/// <summary>
/// Cost of one 20 ms tick while 1,000 or 100,000 timers are live and none falls due: 65,536 ticks
/// (21.8 minutes of scheduler time, with every cascade that span brings) over timers due after 30
/// minutes to 24 hours. Figures are per tick.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FullyOptimisedJitConfig))]
public class TimerTickBenchmarks
{
    private const int Ticks = 65_536;

    private int[] _delays = [];
    private PriorityQueueTimers _queue = new();

    [Params(1_000, 100_000)]
    public int LiveTimers;

    [GlobalSetup]
    public void CreateSchedule() => _delays = TimerSchedule.Delays(LiveTimers, 1_800_000, 86_400_000, seed: 7);

    [IterationSetup]
    public void Filled() => _queue = TimerSchedule.Fill(_delays);

    [Benchmark(Baseline = true, OperationsPerInvoke = Ticks)]
    public void Queue_tick()
    {
        for (var i = 0; i < Ticks; i++) _queue.Tick(0.02f);
    }

    [Benchmark(OperationsPerInvoke = Ticks)]
    public void Wheel_tick()
    {
        for (var i = 0; i < Ticks; i++) TimerTool.tick(0.02f);
    }
}
