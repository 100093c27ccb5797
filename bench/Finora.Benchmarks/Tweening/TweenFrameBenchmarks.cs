using BenchmarkDotNet.Attributes;
using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Benchmarks.Tweens;

/// <summary>
/// Headless frames of a game that starts 1,000 short tweens every frame (each lasts one frame, so
/// as many end as start), with and without recycling, against the same frame without tweens; and a
/// frame that plays 10,000 running tweens. With recycling the steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    private const int StartedPerFrame = 1_000;
    private const int Running = 10_000;
    private const float FrameTime = 1f / 60f;

    private EngineHost _host = null!;
    private Transform[] _targets = null!;
    private Action _landed = null!;
    private int _completed;
    private double _phase;

    [Params(true, false)]
    public bool Recycle { get; set; }

    [GlobalSetup(Targets = [nameof(EmptyFrame), nameof(StartAndEndTweensFrame), nameof(HandWrittenPositionWrites)])]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessRenderBackend());
        Tweening.Init(recycleAllByDefault: Recycle);
        _targets = new Transform[Running];
        for (var i = 0; i < _targets.Length; i++) _targets[i] = new GameObject("coin" + i).transform;
        _landed = () => _completed++;
    }

    [GlobalSetup(Target = nameof(RunningTweensFrame))]
    public void SetupRunningTweens()
    {
        Setup();
        for (var i = 0; i < Running; i++)
        {
            Tweening.Move(_targets[i], new Vector3(i, 100, 0), 2f).SetLoops(-1, TweenLoop.Yoyo).SetEase(Ease.InOutSine);
        }
        _host.Step(2, FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "Headless frame, no tweens")]
    public void EmptyFrame() => _host.Step(1, FrameTime);

    [Benchmark(Description = "Frame that starts 1,000 tweens and ends 1,000")]
    public void StartAndEndTweensFrame()
    {
        var targets = _targets;
        for (var i = 0; i < StartedPerFrame; i++)
        {
            Tweening.Move(targets[i], new Vector3(0, 1, 0), 0.01f).SetRelative().SetEase(Ease.OutBounce).OnComplete(_landed);
        }
        _host.Step(1, FrameTime);
    }

    [Benchmark(Description = "Frame that plays 10,000 running tweens")]
    public void RunningTweensFrame() => _host.Step(1, FrameTime);

    /// <summary>The same 10,000 eased position writes by hand, without the tween package (for scale).</summary>
    [Benchmark(Description = "10,000 eased position writes by hand, no frame")]
    public void HandWrittenPositionWrites()
    {
        _phase += FrameTime;
        var targets = _targets;
        for (var i = 0; i < targets.Length; i++)
        {
            var eased = (float)(-(Math.Cos(Math.PI * (_phase % 1.0)) - 1) / 2);
            targets[i].position = new Vector3(i * eased, 100 * eased, 0);
        }
    }
}
