/*
 * Drives pause, focus and quit through the engine host and checks what SwitchToBackground logs and
 * passes on to Lua. The Lua script creates the component on an object named "Focus" and keeps it
 * in the global stb, so tests can set and remove callbacks with short Lua snippets. The callbacks
 * append a line to the Lua table got, which Got reads back as an array to show which callback ran,
 * in what order and with which value.
 */
using Finora.Engine;
using Finora.Framework.Tests.Lua;

namespace Finora.Framework.Tests.App;

/// <summary>Pause, focus and quit reach the log and the one Lua callback.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class SwitchToBackgroundTests : IDisposable
{
    private const string MainLua = """
        got = {}
        function first(msg, bv) got[#got + 1] = "first " .. msg .. " " .. tostring(bv) end
        function second(msg, bv) got[#got + 1] = "second " .. msg .. " " .. tostring(bv) end
        function Main()
            stb = GameObject("Focus"):AddComponent("SwitchToBackground")
        end
        """;

    private readonly LuaWorld _world = new(MainLua);

    public SwitchToBackgroundTests() => _world.Boot();

    public void Dispose()
    {
        var owner = GameObject.Find("Focus");
        if (owner != null) Finora.Engine.Core.Object.DestroyImmediate(owner);
        _world.Dispose();
    }

    private void Lua(string code) => _world.Manager.lua!.DoString(code);

    /// <summary>
    /// The list is joined in Lua and split again here; dropping empty entries makes an empty list
    /// come back as an empty array rather than one blank string.
    /// </summary>
    private string[] Got() => ((string)_world.Manager.lua!.DoString("return table.concat(got, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    private void RaiseAll()
    {
        _world.Host.SetApplicationPaused(true);
        _world.Host.SetApplicationPaused(false);
        _world.Host.SetApplicationFocus(false);
        _world.Host.SetApplicationFocus(true);
    }

    /// <summary>
    /// One callback is set as a plain function and the next through the STBLuaDelegate constructor;
    /// the second replaces the first whichever form is used. Quit has no state of its own and
    /// passes true.
    /// </summary>
    [Fact]
    public void Every_notification_is_logged_and_reaches_only_the_last_callback_set()
    {
        Lua("stb:AddSTBLuaDelegate(first); stb:AddSTBLuaDelegate(SwitchToBackground.STBLuaDelegate(second))");
        RaiseAll();
        _world.Host.Quit();
        Assert.Equal(["second OnApplicationPause true", "second OnApplicationPause false", "second OnApplicationFocus false",
            "second OnApplicationFocus true", "second OnApplicationQuit true"], Got());
        foreach (var line in new[] { "游戏暂停", "游戏运行", "游戏切入后台", "游戏切入前台", "游戏退出了！！" })
            Assert.Contains(line, _world.Box.Log.Messages);
    }

    /// <summary>
    /// Removal goes by the Lua function: removing second while first is set changes nothing, so the
    /// pause still arrives. After first is removed, the resume is only logged.
    /// </summary>
    [Fact]
    public void Removing_the_same_lua_function_leaves_no_callback_and_another_function_removes_nothing()
    {
        Lua("stb:AddSTBLuaDelegate(first); stb:RemoveSTBLuaDelegate(second)");
        _world.Host.SetApplicationPaused(true);
        Lua("stb:RemoveSTBLuaDelegate(first)");
        _world.Host.SetApplicationPaused(false);
        Assert.Equal(["first OnApplicationPause true"], Got());
        Assert.Contains("游戏运行", _world.Box.Log.Messages);
    }

    [Fact]
    public void With_lua_closed_the_callback_is_not_called()
    {
        Lua("stb:AddSTBLuaDelegate(first)");
        // The component is fetched before the close and called directly, so the notification
        // reaches it without help from Lua.
        var behaviour = GameObject.Find("Focus")!.GetComponent<SwitchToBackground>()!;
        _world.Manager.Close();
        behaviour.OnApplicationFocus(false);
        // The close empties the slot: the closed state's function is gone, and nothing fails.
        Assert.False(behaviour.HasCallback);
        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
