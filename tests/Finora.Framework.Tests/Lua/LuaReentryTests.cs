using Finora.Engine;
using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Lua;

/// <summary>Lua → C# → Lua recursion through the framework's dotted call ends in a Lua error, not a dead process.</summary>
[Collection(FrameworkStateCollection.Name)]
public class LuaReentryTests
{
    private const string RecursingMain = """
        M = {}
        function M.r() return Pelo.Util.CallMethod("M", "r") end
        function Main() end
        """;

    [Fact]
    public void UnboundedRecursionThroughUtilCallMethodRaisesCStackOverflowToThePcallAndTheGameGoesOn()
    {
        using var world = new LuaWorld(RecursingMain);
        world.Boot();
        var lua = world.Manager.lua!;
        int top = lua.LuaGetTop();

        // The innermost level fails; the error passes every CallFunction level (none logs it) to the pcall.
        var r = lua.DoString("return pcall(M.r)");
        Assert.Equal(false, r[0]);
        Assert.Contains("C stack overflow", (string)r[1]!);
        Assert.Contains("stack traceback:", (string)r[1]!);

        Assert.DoesNotContain(world.Box.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("C stack overflow"));
        Assert.Equal(top, lua.LuaGetTop());
        world.Host.Step(3);
        Assert.Equal(5.0, lua.DoString("return 2 + 3")[0]);
        Assert.Equal(false, lua.DoString("return (pcall(M.r))")[0]); // and again: nothing was left behind
    }
}

/// <summary>The manager's state interrupts long Lua calls in debug mode only, unless the setting says otherwise.</summary>
[Collection(FrameworkStateCollection.Name)]
public class LuaCallTimeoutSettingTests
{
    [Theory]
    [InlineData(true, 5.0)]
    [InlineData(false, 0.0)]
    public void TheCallTimeoutFollowsDebugMode(bool debugMode, double seconds)
    {
        using var world = new LuaWorld("function Main() end", "DebugMode=" + debugMode + "\n");
        world.Boot();
        Assert.Equal(TimeSpan.FromSeconds(seconds), world.Manager.lua!.CallTimeout);
    }
}
