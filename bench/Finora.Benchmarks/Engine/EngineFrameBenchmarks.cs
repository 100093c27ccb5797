using BenchmarkDotNet.Attributes;
using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Benchmarks.Engine;

/// <summary>
/// One headless frame with 10,000 live behaviours that each have a trivial Update, against the
/// bare cost of 10,000 virtual calls. The frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private const int BehaviourCount = 10_000;

    private EngineHost _host = null!;
    private Ticker[] _direct = null!;

    public sealed class Ticker : Behaviour
    {
        public int Ticks;
        public override void Update() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessRenderBackend());
        _direct = new Ticker[BehaviourCount];
        for (var i = 0; i < BehaviourCount; i++)
        {
            _direct[i] = new GameObject("ticker").AddComponent<Ticker>();
        }
        // Past Start, into the steady state.
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "10,000 virtual Update calls, no engine")]
    public void DirectVirtualCalls()
    {
        var items = _direct;
        for (var i = 0; i < items.Length; i++) items[i].Update();
    }

    [Benchmark(Description = "Headless frame, 10,000 behaviours")]
    public void HeadlessFrame() => _host.Step(1, 1f / 60f);
}
