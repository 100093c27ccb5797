using Finora.Engine;
using Finora.Engine.Rendering;
using Pelo;

namespace Finora.Benchmarks.Field;

/// <summary>
/// The game's first field booted headless through the scene "Main": a temporary data folder holds
/// a copy of game/Field and a Main.lua that only starts it, in debug mode (scripts from the folder).
/// </summary>
internal sealed class FieldScene : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "finora-field-bench-" + Guid.NewGuid().ToString("N"));

    public EngineHost Host { get; }

    public FieldScene()
    {
        var data = Path.Combine(_root, "data");
        var field = Path.Combine(data, "Field");
        Directory.CreateDirectory(field);
        foreach (var file in Directory.GetFiles(Path.Combine(SourceGameFolder.Find(), "Field"), "*.lua"))
            File.Copy(file, Path.Combine(field, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(data, "Main.lua"), "function Main() Field = require('Field/Field').Start({ seed = 7 }) end\n");
        var config = Path.Combine(data, "StreamingAssets", "pelou");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "FrameworkConfig.ini"), "DebugMode=true\n");

        Application.Reset();
        Application.contentPath = data;
        Application.persistentDataPath = Path.Combine(_root, "persistent");
        Application.temporaryCachePath = Path.Combine(_root, "cache");
        FrameworkConfig.ResetForTests();
        KoColliderManager.ResetForTests();
        EntityManager.Instance.m_entitys.Clear();

        Host = new EngineHost(new HeadlessRenderBackend());
        MainScene.Build();
        Host.Step(1, FrameTime);
        if (!Pelo.Main.IsCollisionWorldTicked) throw new InvalidOperationException("the field did not start (see the log)");
    }

    /// <summary>Holds or releases the left button with the pointer at a screen point (origin top-left, as injected).</summary>
    public static void Pointer(float x, float y, bool down)
    {
        Input.Inject.MouseMove(x, y);
        Input.Inject.MouseButton(0, down);
    }

    public void Dispose()
    {
        Input.Inject.MouseButton(0, false);
        Host.Step(1, FrameTime);
        foreach (var name in new[] { LuaMgr.ObjectName, MainScene.ObjectName })
        {
            var owner = GameObject.Find(name);
            if (owner != null) Finora.Engine.Core.Object.DestroyImmediate(owner);
        }
        Host.Dispose();
        KoColliderManager.ResetForTests();
        Pelo.Main.ForgetCollisionWorldForTests();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { /* left to the system's temp cleanup */ }
    }
}
