using Finora.Engine;
using Finora.Engine.Rendering;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Lua;

/// <summary>
/// A headless engine over a sandbox whose data folder holds "Main.lua" and whose packaged
/// "FrameworkConfig.ini" sets the modes; <see cref="Boot"/> builds the scene "Main" and runs a frame.
/// </summary>
public sealed class LuaWorld : IDisposable
{
    public FrameworkSandbox Box { get; } = new();
    public EngineHost Host { get; }

    public LuaWorld(string mainLua, string config = "DebugMode=true\n")
    {
        Box.Write("data/Main.lua", mainLua);
        Box.Write("data/StreamingAssets/pelou/FrameworkConfig.ini", config);
        Host = new EngineHost(new HeadlessRenderBackend());
    }

    public Pelo.Main Boot(float dt = 1f / 60f)
    {
        var main = MainScene.Build();
        Host.Step(1, dt);
        return main;
    }

    public LuaMgr Manager => LuaMgr.Instance;

    /// <summary>A global of the current Lua state.</summary>
    public object? Global(string name) => Manager.lua![name];

    /// <summary>Steps frames of <paramref name="dt"/> until the game time reaches <paramref name="time"/>.</summary>
    public void StepUntil(float time, float dt)
    {
        while (Time.time < time) Host.Step(1, dt);
    }

    public void Dispose()
    {
        foreach (var name in new[] { LuaMgr.ObjectName, MainScene.ObjectName })
        {
            var owner = GameObject.Find(name);
            if (owner != null) Finora.Engine.Core.Object.DestroyImmediate(owner);
        }
        Host.Dispose();
        Box.Dispose();
    }
}
