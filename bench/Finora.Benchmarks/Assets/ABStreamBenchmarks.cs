using BenchmarkDotNet.Attributes;
using Pelo;

namespace Finora.Benchmarks.Assets;

/// <summary>ABStream on 1 MiB and 256 MiB buffers: only the first S bytes are touched, so the cost must not grow with the size.</summary>
[MemoryDiagnoser]
public class ABStreamBenchmarks
{
    private byte[] _buffer = [];
    private string _key = "";

    [Params(1 << 20, 256 << 20)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _buffer = new byte[Size];
        Random.Shared.NextBytes(_buffer);
        _key = CipherKeys.Defaults.StreamKey;
    }

    [GlobalCleanup]
    public void Cleanup() => _buffer = [];

    // In place: every call toggles the scrambled head, which costs the same either way.
    [Benchmark(Description = "ABStream.Decrypt in place")]
    public byte[] Decrypt() => ABStream.Decrypt(_buffer, _key);
}
