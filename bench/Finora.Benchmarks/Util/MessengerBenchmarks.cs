using BenchmarkDotNet.Attributes;

namespace Finora.Benchmarks.Util;

/// <summary>
/// <c>Messenger&lt;T&gt;.Broadcast</c> to 10 listeners, against calling the same listeners through one
/// multicast delegate (no bus at all) and against a bus that snapshots with
/// <see cref="Delegate.GetInvocationList"/> on every send.
/// </summary>
[MemoryDiagnoser]
public class MessengerBenchmarks
{
    private const int Listeners = 10;
    private readonly string _key = "bench.broadcast." + Guid.NewGuid().ToString("N");
    private Action<int>? _multicast;
    private int _sum;

    [GlobalSetup]
    public void AddListeners()
    {
        for (var i = 0; i < Listeners; i++)
        {
            Action<int> listener = value => _sum += value;
            Messenger<int>.AddListener(_key, listener);
            _multicast += listener;
        }
    }

    [GlobalCleanup]
    public void RemoveListeners()
    {
        foreach (var listener in MessengerInternal.GetInvocationList<Action<int>>(_key)) Messenger<int>.RemoveListener(_key, listener);
    }

    [Benchmark(Baseline = true)]
    public void Multicast_delegate() => _multicast!(1);

    [Benchmark]
    public void Messenger_broadcast() => Messenger<int>.Broadcast(_key, 1);

    [Benchmark]
    public void Snapshot_by_GetInvocationList()
    {
        foreach (var listener in _multicast!.GetInvocationList()) ((Action<int>)listener)(1);
    }
}
