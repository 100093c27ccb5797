#if FINORA_DEVSERVER_BENCH
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pelo;

namespace Finora.Benchmarks.Web;

/// <summary>Finishing a 256 MiB download interrupted at 50 %: DownLoadManager (4 parts) against "curl -C -".</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ResumeBenchmarks
{
    private const int Parts = 4;
    private LoopbackResource _resource = null!;
    private string _target = "";
    private string _version = "";

    [GlobalSetup]
    public void Setup()
    {
        _resource = LoopbackResource.Start(256L << 20);
        using var file = File.OpenRead(_resource.ServedPath);
        _version = Convert.ToBase64String(MD5.HashData(file));
    }

    [GlobalCleanup]
    public void Cleanup() => _resource.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [IterationSetup(Target = nameof(CurlResume))]
    public void HalfFileForCurl()
    {
        _target = NewTarget();
        CopyRange(_target, 0, _resource.Length / 2);
    }

    [IterationSetup(Target = nameof(ManagerResume))]
    public void HalfPartsForManager()
    {
        _target = NewTarget();
        var size = (int)_resource.Length;
        for (var i = 0; i < Parts; i++)
        {
            var (start, end) = PartRange.Of(i, Parts, size);
            CopyRange(PartRange.PartFile(_target, i), start, (end - start + 1) / 2);
        }
        var info = new MyDownloadFileInfo { threadCount = Parts, size = size, savePath = _target, version = _version, downloadpath = _resource.Url };
        File.WriteAllBytes(PartRange.InfoFile(_target), Struct_Transform.StructToBytes(info));
    }

    [IterationCleanup]
    public void RemoveTarget() => LoopbackResource.Delete(_target);

    [Benchmark(Baseline = true, Description = "curl -C -")]
    public void CurlResume() => LoopbackResource.Run("curl", "-sS", "-f", "-C", "-", "-o", _target, _resource.Url);

    [Benchmark(Description = "DownLoadManager resume, 4 parts")]
    public void ManagerResume() => _resource.DownloadWithManager(_target, Parts);

    private string NewTarget() => Path.Combine(_resource.Downloads, "resume-" + Guid.NewGuid().ToString("N") + ".bin");

    private void CopyRange(string path, long first, long count)
    {
        using var source = File.OpenRead(_resource.ServedPath);
        source.Position = first;
        using var target = File.Create(path);
        var buffer = new byte[1 << 20];
        while (count > 0)
        {
            var read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, count));
            target.Write(buffer, 0, read);
            count -= read;
        }
    }
}
#endif
