namespace Finora.Lua.Tests;

/// <summary>A Lua call that runs longer than the state's call timeout is interrupted with a Lua error.</summary>
[Collection(SerialCollection.Name)]
public class CallTimeoutTests
{
    // Each loop ends by itself (after 1.5 s, or four billion steps), so a missed interrupt fails the test
    // instead of hanging it. LuaJIT compiles a loop of plain arithmetic into a trace that does not return
    // to the interpreter, so no hook runs there: the watchdog says so in the log, and the call is
    // interrupted only when it leaves the trace. Loops that call library or C# functions leave their
    // trace on every call and are interrupted at once.
    [Theory]
    [InlineData("compiled loop", "for i = 1, 4e9 do end", true)]
    [InlineData("loop calling a library function", "while os.clock() - t0 < 1.5 do end", false)]
    [InlineData("loop catching errors", "while os.clock() - t0 < 1.5 do pcall(function() for i = 1, 50 do end end) end", false)]
    [InlineData("loop in a nested function", "local function spin() while os.clock() - t0 < 1.5 do end end spin()", false)]
    [InlineData("loop calling C#", "while os.clock() - t0 < 1.5 do IsNull(t0) end", false)]
    public void A_call_running_past_the_timeout_raises_a_Lua_error_with_a_traceback(string _, string loop, bool compiledByLuaJit)
    {
        using var capture = new Finora.Engine.Diagnostics.CaptureLogSink();
        using var t = new LuaTestState(openModules: false);
        t.Lua.CallTimeout = TimeSpan.FromMilliseconds(300);
        t.Lua.DoString($"function busy() local t0 = os.clock() {loop} return 'finished' end", "=busy");
        using var busy = t.Lua.GetFunction("busy")!;
        int top = t.Lua.LuaGetTop();

        var e = Assert.Throws<LuaException>(() => busy.Call());

        if (compiledByLuaJit && Interop.LuaLibraryResolver.IsLuaJit)
            Assert.Contains(capture.Messages, m => m.Contains("compiled LuaJIT code does not see the request", StringComparison.Ordinal));

        Assert.Matches(@"^busy:1: Lua call interrupted: it ran longer than 0\.3 s", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Equal(top, t.Lua.LuaGetTop());
        Assert.Equal(3.0, t.Eval("return 1 + 2")); // the next call is not interrupted
    }

    [Fact]
    public void A_state_without_a_timeout_or_an_idle_state_is_left_alone()
    {
        using var t = new LuaTestState(openModules: false);
        Assert.Equal("finished", t.Eval("local t0 = os.clock() while os.clock() - t0 < 0.4 do end return 'finished'"));
        Assert.False(t.Lua.Interrupt("nothing runs"));

        // Idle past the timeout: the next call must not be hit. Its loop is far shorter than the timeout,
        // so a loaded machine stretching its wall time does not reach it either.
        t.Lua.CallTimeout = TimeSpan.FromMilliseconds(500);
        Thread.Sleep(1000);
        Assert.Equal("finished", t.Eval("local t0 = os.clock() while os.clock() - t0 < 0.02 do end return 'finished'"));
    }
}
