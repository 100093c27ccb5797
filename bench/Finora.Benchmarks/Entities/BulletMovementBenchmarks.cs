using BenchmarkDotNet.Attributes;
using Pelo;

namespace Finora.Benchmarks.Entities;

/// <summary>One frame of flight for 500 bullets bouncing inside the playfield; no Lua is involved and nothing should allocate.</summary>
[MemoryDiagnoser]
public class BulletMovementBenchmarks
{
    private EntityScene _scene = null!;
    private BulletBase[] _bullets = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new EntityScene(overlapping: true);
        _bullets = _scene.Bullets.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Description = "500 bullets, one frame of movement")]
    public void MoveAll()
    {
        var bullets = _bullets;
        for (var i = 0; i < bullets.Length; i++) bullets[i].Move(1f / 60f);
    }
}
