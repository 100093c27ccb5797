using BenchmarkDotNet.Attributes;
using Finora.Engine;
using Pelo;

namespace Finora.Benchmarks.Entities;

/// <summary>
/// One hit pass of 500 bullets (250 point, 250 circle) against 300 fish × 3 circles: 450,000
/// bullet-collider pairs. Layout "NoHits" puts the fish in the upper half and the bullets in the
/// lower, so every pair is tested and none hits; "LuaHits" mixes them, and Lua decides every hit
/// (answering 0, so the bullets fly on and each pass sees the same hits); "LuaHitsAndNets" adds 40
/// nets whose records are cleared before each pass, so Lua hears ~300 net entries a pass, as in a
/// busy field. Compared: the pass
/// written straight from the rules (live transform reads, a square root per pair, no Lua), the
/// framework's pass scanning every fish, and the framework's pass with its fish grid (the default).
/// </summary>
[MemoryDiagnoser]
public class HitPassBenchmarks
{
    private EntityScene _scene = null!;

    [Params("NoHits", "LuaHits", "LuaHitsAndNets")]
    public string Layout { get; set; } = "NoHits";

    [GlobalSetup]
    public void Setup() => _scene = new EntityScene(overlapping: Layout != "NoHits", nets: Layout == "LuaHitsAndNets");

    // Every fish in a net enters it again on the next pass.
    private void ForgetNetEntries()
    {
        foreach (var net in _scene.Nets) net.stateRecords.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        KoColliderManager.UseFishGrid = true;
        _scene.Dispose();
    }

    [Benchmark(Description = "Rules written straight (no Lua)")]
    public int StraightPass() => Straight.Run();

    [Benchmark(Baseline = true, Description = "CheckHit, every fish scanned")]
    public void ScanEveryFish()
    {
        KoColliderManager.UseFishGrid = false;
        ForgetNetEntries();
        KoColliderManager.GetInstance().CheckHit();
    }

    [Benchmark(Description = "CheckHit, fish grid")]
    public void FishGrid()
    {
        KoColliderManager.UseFishGrid = true;
        ForgetNetEntries();
        KoColliderManager.GetInstance().CheckHit();
    }

    /// <summary>The reference: every pair by the rules, reading transforms live, no early outs besides the rules' own.</summary>
    private static class Straight
    {
        public static int Run()
        {
            var hits = 0;
            var fish = KoColliderManager.m_fishEntityPool;
            foreach (var bullet in KoColliderManager.m_bulletEntityPool)
            {
                for (var i = 0; i < bullet.colliCount; i++)
                {
                    Vector3 cur, last = default;
                    float a = 0;
                    if (bullet.colliderMethod == BulletBase.ColliderMethod.Circle)
                    {
                        var c = bullet.colliders![i]!;
                        var p = c.transform.position;
                        cur = new Vector3(p.x, p.y, 0);
                        a = c.radius * c.scale;
                    }
                    else
                    {
                        last = bullet.lastPos![i];
                        var p = bullet.hitPoints![i]!.position;
                        cur = new Vector3(p.x, p.y, 0);
                    }
                    foreach (var f in fish)
                    {
                        if (f == null || !f.enabled) continue;
                        foreach (var c in f.m_colliders!)
                        {
                            if (!c.isActive || !c.enabled) continue;
                            var r = c.radius * c.scale;
                            var at = c.transform.position;
                            var hit = bullet.colliderMethod == BulletBase.ColliderMethod.Circle
                                ? Vector2.Distance(new Vector2(at.x, at.y), new Vector2(cur.x, cur.y)) <= a + r
                                : KoColliderManager.distanceFromSegment(cur, last, new Vector3(at.x, at.y, 0)) < (r + bullet.radius) * (r + bullet.radius);
                            if (hit)
                            {
                                hits++;
                                break;
                            }
                        }
                    }
                }
            }
            return hits;
        }
    }
}
