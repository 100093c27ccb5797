/*
 * Times reads of a leaf transform at the end of a parent chain: with the chain at rest, after its
 * root moved, and for the local position alone. Setup builds the chain from the root down on a
 * headless host and keeps only its two ends.
 */
using BenchmarkDotNet.Attributes;
using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Benchmarks.Engine;

/// <summary>
/// World position of the leaf of a 10-deep hierarchy: read from the cache, and read after the
/// root moved (ten matrices recomputed). Neither should allocate.
/// </summary>
[MemoryDiagnoser]
public class TransformBenchmarks
{
    private const int Depth = 10;

    private EngineHost _host = null!;
    private Transform _root = null!;
    private Transform _leaf = null!;
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessRenderBackend());
        Transform? parent = null;
        for (var i = 0; i < Depth; i++)
        {
            var t = new GameObject("level" + i).transform;
            if (parent is not null) t.SetParent(parent, false);
            t.localPosition = new Vector3(1, 2, 0);
            t.localEulerAngles = new Vector3(0, 0, 10);
            t.localScale = new Vector3(1.1f, 1.1f, 1f);
            parent = t;
        }
        // After the loop, parent is the last level made, which is the leaf; the walk up then stops
        // at level0, the one without a parent.
        _root = _leaf = parent!;
        while (_root.parent is not null) _root = _root.parent;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "leaf.position, cached")]
    public Vector3 CachedPosition() => _leaf.position;

    [Benchmark(Description = "leaf.position after the root moved")]
    public Vector3 PositionAfterRootMove()
    {
        // Advancing x gives the root a changed position instead of the same one again, which a
        // setter could ignore.
        _x += 0.001f;
        _root.localPosition = new Vector3(_x, 0, 0);
        return _leaf.position;
    }

    [Benchmark(Description = "leaf.localPosition")]
    public Vector3 LocalPosition() => _leaf.localPosition;
}
