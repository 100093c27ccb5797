using BenchmarkDotNet.Attributes;
using Finora.Engine;
using Finora.Engine.Particles;
using Finora.Engine.Rendering;

namespace Finora.Benchmarks.Particles;

/// <summary>
/// A frame of 50 looping particle systems holding about 10,000 particles in all: emission,
/// movement and lifetime modules, then the render pass drawing each particle. Steady state
/// allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private const int Systems = 50;

    private EngineHost _host = null!;
    private ParticleSystem[] _systems = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessRenderBackend());
        new GameObject("cam").AddComponent<Camera>();
        _systems = new ParticleSystem[Systems];
        for (var i = 0; i < Systems; i++)
        {
            var go = new GameObject("fx" + i);
            go.transform.position = new Vector3(i * 30f - 750f, 0f, 0f);
            var ps = go.AddComponent<ParticleSystem>();
            ps.main.startLifetime = 2f;
            ps.main.startSpeed = 100f;
            ps.main.gravityModifier = 5f;
            ps.main.maxParticles = 400;
            ps.emission.rateOverTime = 100f;
            ps.emission.AddBurst(new ParticleSystem.Burst(0f, 20));
            ps.shape.shapeType = ParticleSystemShapeType.Circle;
            ps.sizeOverLifetime.enabled = true;
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color.SetKeys([new GradientColorKey(Color.white, 0f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
            go.AddComponent<ParticleSystemRenderer>();
            _systems[i] = ps;
        }
        _host.Step(180, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Live particles in the scene (reported so the figure per particle can be read off).</summary>
    public int ParticleCount => _systems.Sum(s => s.particleCount);

    [Benchmark(Description = "Frame with ~10,000 particles: simulate and draw")]
    public int Frame()
    {
        _host.Step(1, 1f / 60f);
        return _systems[0].particleCount;
    }
}
