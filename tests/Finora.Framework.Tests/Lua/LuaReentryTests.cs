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
    public void UnboundedRecursionThroughUtilCallMethodRaisesCStackOverflowAndTheGameGoesOn()
    {
        using var world = new LuaWorld(RecursingMain);
        world.Boot();
        var lua = world.Manager.lua!;
        int top = lua.LuaGetTop();

        // The innermost level fails; the level above logs it and returns nothing, so the call ends.
        Assert.Equal(true, lua.DoString("return (pcall(M.r))")[0]);

        var overflow = Assert.Single(world.Box.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("C stack overflow"));
        Assert.Contains("stack traceback:", overflow.Message);
        Assert.Equal(top, lua.LuaGetTop());
        world.Host.Step(3);
        Assert.Equal(5.0, lua.DoString("return 2 + 3")[0]);
        Assert.Equal(true, lua.DoString("return (pcall(M.r))")[0]); // and again: nothing was left behind
    }
}
