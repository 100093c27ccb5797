/*
 * Times a full cycle of open, load and unload on a bundle whose first asset is 11 bytes long and
 * whose second is 50 MiB. Setup writes the file once, and each run opens it afresh, so a cost that
 * follows the file size rather than the asset asked for shows in the result.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Finora.Engine;

namespace Finora.Benchmarks.Assets;

/// <summary>Opening a 50 MiB bundle file and loading its first (small) asset, then unloading.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class BundleOpenBenchmarks
{
    private const int LargeAssetSize = 50 << 20;
    private string _folder = "";
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "finora-bundle-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var large = new byte[LargeAssetSize];
        // Random bytes hardly compress, so the payload keeps its weight in the file.
        Random.Shared.NextBytes(large);
        _file = Path.Combine(_folder, "large" + AssetBundle.Extension);
        File.WriteAllBytes(_file, new AssetBundleBuilder("large" + AssetBundle.Extension)
            .AddTextAsset("Assets/Notice.txt", "first asset"u8.ToArray())
            .AddTextAsset("Assets/Payload.bytes", large)
            .Build());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Description = "LoadFromFile + first LoadAsset + Unload")]
    public int OpenAndLoadFirst()
    {
        var bundle = AssetBundle.LoadFromFile(_file) ?? throw new InvalidOperationException("bundle did not load");
        var length = bundle.LoadAsset<TextAsset>("Notice")!.bytes.Length;
        // The next run opens the same file again, so the bundle is released inside the measured
        // code; the length is read before that.
        bundle.Unload(true);
        return length;
    }
}
