using BenchmarkDotNet.Attributes;
using Finora.Engine;
using Finora.Engine.Physics;
using Finora.Engine.Rendering;

namespace Finora.Benchmarks.Physics;

/// <summary>
/// One fixed physics step of 1,000 moving 2D colliders (kinematic circles and boxes crossing
/// static triggers and each other) with the sweep-and-prune broad phase, against the naive test
/// of all pairs. Both find the same contacts; the step should stay under 1 ms and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BroadPhaseBenchmarks
{
    private const int ColliderCount = 1_000;
    private const float Area = 2_000f;

    private EngineHost _host = null!;
    private readonly List<Rigidbody2D> _bodies = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessRenderBackend());
        Physics2D.gravity = Vector2.zero;
        var random = new Random(42);
        for (var i = 0; i < ColliderCount; i++)
        {
            var go = new GameObject("c" + i);
            go.transform.position = new Vector3(random.NextSingle() * Area, random.NextSingle() * Area, 0f);
            Collider2D c = i % 2 == 0
                ? go.AddComponent<CircleCollider2D>()
                : go.AddComponent<BoxCollider2D>();
            if (c is CircleCollider2D circle) circle.radius = 8f + random.NextSingle() * 12f;
            else ((BoxCollider2D)c).size = new Vector2(16f + random.NextSingle() * 20f, 16f + random.NextSingle() * 20f);
            if (i % 4 == 0)
            {
                c.isTrigger = true;
                continue;
            }
            var rb = go.AddComponent<Rigidbody2D>();
            rb.bodyType = RigidbodyType2D.Kinematic;
            rb.velocity = new Vector2(random.NextSingle() * 200f - 100f, random.NextSingle() * 200f - 100f);
            _bodies.Add(rb);
        }
        _host.Step(2);
        for (var i = 0; i < 50; i++) Step(false);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "Fixed step, 1,000 moving colliders, all pairs")]
    public void AllPairs() => Step(true);

    [Benchmark(Description = "Fixed step, 1,000 moving colliders, sweep and prune")]
    public void SweepAndPrune() => Step(false);

    /// <summary>Moves the bodies (turning them at the area's edges) and runs one physics step.</summary>
    private void Step(bool allPairs)
    {
        World2D.Instance.UseAllPairs = allPairs;
        foreach (var rb in _bodies)
        {
            var p = rb.transform.position;
            var v = rb.velocity;
            if ((p.x < 0f && v.x < 0f) || (p.x > Area && v.x > 0f)) v.x = -v.x;
            if ((p.y < 0f && v.y < 0f) || (p.y > Area && v.y > 0f)) v.y = -v.y;
            rb.velocity = v;
        }
        PhysicsWorld.Step(0.02f);
    }
}
