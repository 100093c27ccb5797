using BenchmarkDotNet.Attributes;
using Finora.Engine;
using Pelo;

namespace Finora.Benchmarks.Field;

/// <summary>
/// One whole headless frame of the first field (input, fixed steps with the collision world and
/// Lua deciding hits, the Lua frame, bullet and coin behaviours, render list): with the cannon
/// idle (baseline) and with the fire button held, 14 fish and up to 40 bullets in flight.
/// Info log lines are not written (the console sink would dominate); warnings and errors are.
/// </summary>
[MemoryDiagnoser]
public class FieldFrameBenchmarks
{
    private FieldScene _scene = null!;
    private LogType _level;

    [Params(false, true)]
    public bool Firing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _level = Debug.MinimumLevel;
        Debug.MinimumLevel = LogType.Warning;
        _scene = new FieldScene();
        FieldScene.Pointer(Screen.width * 0.6f, Screen.height * 0.3f, Firing);
        // Ten seconds of play: pools warm, the bullet count at its steady level.
        _scene.Host.Step(600, FieldScene.FrameTime);
        Console.WriteLine($"// field: {KoColliderManager.m_fishEntityPool.Count} fish and {KoColliderManager.m_bulletEntityPool.Count} bullets in the collision world");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Dispose();
        Debug.MinimumLevel = _level;
    }

    [Benchmark(Description = "first field, one 1/60 s frame")]
    public void Frame() => _scene.Host.Step(1, FieldScene.FrameTime);
}
