using BenchmarkDotNet.Attributes;
using Finora.Benchmarks.Field;
using Finora.Engine;
using Finora.Lua;

namespace Finora.Benchmarks.Lua;

/// <summary>
/// The first field with the fire button held: one frame, and (printed once, after ten warm seconds) the
/// Lua references its frames make and the objects they leave for the finalizer thread.
/// </summary>
[MemoryDiagnoser]
public class FieldLuaReferenceBenchmarks
{
    private const int MeasuredFrames = 600;
    private FieldScene _scene = null!;
    private LogType _level;

    [GlobalSetup]
    public void Setup()
    {
        _level = Debug.MinimumLevel;
        Debug.MinimumLevel = LogType.Warning;
        _scene = new FieldScene();
        FieldScene.Pointer(Screen.width * 0.6f, Screen.height * 0.3f, true);
        _scene.Host.Step(600, FieldScene.FrameTime);

        // Objects already going round the finalizer queue (left by the setup) are the baseline.
        long baseline = PendingAfterFullCollection();
        GC.WaitForPendingFinalizers();
        long before = LuaRef.CreatedCount;
        _scene.Host.Step(MeasuredFrames, FieldScene.FrameTime);
        long references = LuaRef.CreatedCount - before;
        long pending = PendingAfterFullCollection();
        Console.WriteLine($"// {MeasuredFrames} firing frames: {references} Lua references made; objects ready for finalization after a full collection: {baseline} before the frames, {pending} after");
    }

    private static long PendingAfterFullCollection()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        return GC.GetGCMemoryInfo(GCKind.FullBlocking).FinalizationPendingCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _scene.Dispose();
        Debug.MinimumLevel = _level;
    }

    [Benchmark(Description = "first field firing, one 1/60 s frame")]
    public void Frame() => _scene.Host.Step(1, FieldScene.FrameTime);
}
