using Finora.Engine;
using Finora.Lua.Interop;

namespace Finora.Lua.Tests;

/// <summary>
/// The re-entry limit (Lua → C# → Lua nested without end) ends in the Lua error "C stack overflow"
/// that reaches the Lua code around the recursion, even through callbacks that log Lua errors and go
/// on (as the framework's call by name does); a lowered <see cref="LuaSettings.MaxCallbackDepth"/> is
/// the limit. Serial: the setting is process-wide.
/// </summary>
[Collection(SerialCollection.Name)]
public class ReentryLimitTests
{
    /// <summary>A state whose Lua function down() counts its levels in depth and recurses through again(), a callback that logs Lua errors and returns.</summary>
    private static LuaTestState Recursing()
    {
        var t = new LuaTestState(openModules: false);
        t.Lua.RegisterFunction("again", static (s, L) =>
        {
            try { s.CallFunction("down"); }
            catch (LuaException e) { Debug.LogError(e.Message); }
            return 0;
        });
        t.Lua.DoString("depth = 0 function down() depth = depth + 1 again() end");
        return t;
    }

    [Fact]
    public void A_pcall_around_the_recursion_returns_false_and_the_overflow_and_nothing_is_logged()
    {
        using var capture = new CaptureLogSink();
        using var t = Recursing();
        int top = t.Lua.LuaGetTop();

        var r = t.Lua.DoString("local ok, e = pcall(down) return ok, e");

        Assert.Equal(false, r[0]);
        Assert.Contains("C stack overflow", (string)r[1]!);
        Assert.DoesNotContain(capture.Entries, e => e.Type == LogType.Error);
        Assert.Equal(top, t.Lua.LuaGetTop());
        Assert.Equal(false, t.Eval("depth = 0 return (pcall(down))"));
    }

    [Fact]
    public void A_recursion_started_from_CSharp_ends_in_one_LuaException()
    {
        using var capture = new CaptureLogSink();
        using var t = Recursing();
        int top = t.Lua.LuaGetTop();

        var e = Assert.Throws<LuaException>(() => t.Lua.CallFunction("down"));

        Assert.Contains("C stack overflow", e.Message);
        Assert.DoesNotContain(capture.Entries, e => e.Type == LogType.Error);
        Assert.Equal(top, t.Lua.LuaGetTop());
        Assert.Equal(2.0, t.Eval("return 1 + 1"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(40)]
    public void A_lowered_MaxCallbackDepth_is_the_limit_and_fails_as_a_Lua_error(int limit)
    {
        var before = LuaSettings.MaxCallbackDepth;
        LuaSettings.MaxCallbackDepth = limit;
        try
        {
            using var t = Recursing();

            var r = t.Lua.DoString("local ok, e = pcall(down) return ok, e, depth");

            Assert.Equal(false, r[0]);
            Assert.Equal("chunk:1: C stack overflow", ((string)r[1]!).Split('\n')[0]);
            // Level n of down enters again with n - 1 callbacks running: the limit-th callback is the last one entered.
            Assert.Equal(limit + 1.0, r[2]);
        }
        finally
        {
            LuaSettings.MaxCallbackDepth = before;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_MaxCallbackDepth_below_one_is_refused(int limit)
    {
        var before = LuaSettings.MaxCallbackDepth;
        Assert.Throws<ArgumentOutOfRangeException>(() => LuaSettings.MaxCallbackDepth = limit);
        Assert.Equal(before, LuaSettings.MaxCallbackDepth);
    }
}
