#if FINORA_DEVSERVER_BENCH
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pelo;

namespace Finora.Benchmarks.Web;

/// <summary>
/// 256 MiB from the dev server on loopback: DownLoadManager at 1, 4 and 8 parts (with and without the pause
/// after each chunk) against curl with one stream and aria2c with the same number of connections.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SegmentedDownloadBenchmarks
{
    private LoopbackResource _resource = null!;
    private string _target = "";

    [Params(1, 4, 8)]
    public int Parts { get; set; }

    [GlobalSetup]
    public void Setup() => _resource = LoopbackResource.Start(256L << 20);

    [GlobalCleanup]
    public void Cleanup() => _resource.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [IterationSetup]
    public void FreshTarget()
    {
        HttpLoadFile.ChunkPauseMs = 1;
        _target = Path.Combine(_resource.Downloads, "pack-" + Guid.NewGuid().ToString("N") + ".bin");
    }

    [IterationCleanup]
    public void RemoveTarget() => LoopbackResource.Delete(_target);

    [Benchmark(Baseline = true, Description = "curl, one stream")]
    public void Curl() => LoopbackResource.Run("curl", "-sS", "-f", "-o", _target, _resource.Url);

    [Benchmark(Description = "aria2c, Parts connections")]
    public void Aria2c() => LoopbackResource.Run("aria2c", "-q", "-x", Parts.ToString(), "-s", Parts.ToString(), "-k", "1M",
        "--file-allocation=none", "--allow-overwrite=true", "--auto-file-renaming=false",
        "-d", Path.GetDirectoryName(_target)!, "-o", Path.GetFileName(_target), _resource.Url);

    [Benchmark(Description = "DownLoadManager, Parts parts")]
    public void Manager() => _resource.DownloadWithManager(_target, Parts);

    [Benchmark(Description = "DownLoadManager, Parts parts, no chunk pause")]
    public void ManagerWithoutPause()
    {
        HttpLoadFile.ChunkPauseMs = 0;
        _resource.DownloadWithManager(_target, Parts);
    }
}
#endif
