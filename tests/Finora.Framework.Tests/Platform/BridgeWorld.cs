using Finora.Engine;
using Finora.Framework.Tests.Lua;
using Pelo;

namespace Finora.Framework.Tests.Platform;

/// <summary>
/// A booted Lua world with a recording Lua module "Game" (native-callable) and the fallback module
/// "GamePlatform"; every call lands in the global list <c>got</c> as "module.function:argument".
/// The native stand-ins and the allow-list are reset on dispose.
/// </summary>
public sealed class BridgeWorld : IDisposable
{
    public const string MainLua = """
        got = {}
        local function recorder(module)
            return setmetatable({}, { __index = function(_, name)
                return function(arg) got[#got + 1] = module .. "." .. name .. ":" .. tostring(arg) end
            end })
        end
        Game = recorder("Game")
        Other = recorder("Other")
        GamePlatform = recorder("GamePlatform")
        function Main() end
        """;

    public LuaWorld World { get; }

    public BridgeWorld(string mainLua = MainLua)
    {
        World = new LuaWorld(mainLua);
        World.Boot();
        NativeCallables.Reset();
        NativeCallables.AllowModule("Game");
    }

    public EngineHost Host => World.Host;

    public Finora.Engine.CaptureLogSink Log => World.Box.Log;

    /// <summary>What Lua recorded, in order.</summary>
    public string[] Got()
    {
        var joined = (string)World.Manager.lua!.DoString("return table.concat(got, '\\n')")[0]!;
        return joined.Length == 0 ? [] : joined.Split('\n');
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds (work from other threads lands between frames).</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("gave up waiting for " + what);
            Thread.Sleep(1);
            Host.Step(1, 1f / 60f);
        }
    }

    public void Dispose()
    {
        foreach (var name in new[] { AndroidPlatform.ObjectName, IosPlatform.ObjectName, PCPlatform.ObjectName })
        {
            var owner = GameObject.Find(name);
            if (owner != null) Finora.Engine.Object.DestroyImmediate(owner);
        }
        NativeStandIns.Uninstall();
        NativeCallables.Reset();
        World.Dispose();
    }
}
