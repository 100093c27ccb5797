#if FINORA_DEVSERVER_BENCH
using BenchmarkDotNet.Attributes;
using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Benchmarks.Web;

/// <summary>Cost of one engine frame with 32 UCWebRequest requests in flight, against a frame with none.</summary>
[MemoryDiagnoser]
public class WebRequestFrameBenchmarks
{
    private LoopbackResource _resource = null!;
    private EngineHost _host = null!;

    [Params(0, 32)]
    public int InFlight { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _resource = LoopbackResource.Start(1);
        _resource.Server.Faults.Stall("/files/" + LoopbackResource.Name);
        _host = new EngineHost(new HeadlessRenderBackend(64, 64));
        for (var i = 0; i < InFlight; i++) UCWebRequest.Instance.Get(_resource.Url, _ => throw new InvalidOperationException("stalled requests never finish"));
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _resource.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _host.Step();
}
#endif
