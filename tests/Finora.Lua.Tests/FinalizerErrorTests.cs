using Finora.Engine;

namespace Finora.Lua.Tests;

/// <summary>Errors raised by Lua finalizers are logged by the host instead of escaping from the collector.</summary>
[Collection(SerialCollection.Name)]
public class FinalizerErrorTests
{
    // Three proxies whose __gc raises, a full collection under pcall, then unbounded recursion under
    // pcall: Debian's LuaJIT 2.1 rethrows the first finalizer error out of the collector and crashes
    // (exit 139) on a later allocation.
    private const string FailingFinalizers = """
        for i = 1, 3 do
          local p = newproxy(true)
          getmetatable(p).__gc = function() error("gc fail " .. i) end
        end
        print("collect", pcall(collectgarbage, "collect"))
        local function r() return 1 + r() end
        print("recursion", pcall(r))
        local t = {}
        for i = 1, 200000 do t[i] = { i } end
        """;

    [Fact]
    public void Failing_finalizers_then_a_stack_overflow_leave_the_process_running()
    {
        var (code, output) = ChildLua.Run(FailingFinalizers);

        Assert.True(code == 0, $"exit code {code}; output:\n{output}");
        Assert.Contains("collect\ttrue", output);
        Assert.Contains("recursion\tfalse", output);
        Assert.Contains("stack overflow", output);
        for (int i = 1; i <= 3; i++) Assert.Contains("error in __gc metamethod: child.lua:3: gc fail " + i, output);
        Assert.Contains("child done", output);
    }

    // A finalizer runs inside whatever allocates; here a string pushed by C# inside loadfile, a short
    // C API call that skipped the GC transition. Entering C# from there was fatal to the runtime
    // ("attempted to call a UnmanagedCallersOnly method from managed code", exit 134).
    [Fact]
    public void A_finalizer_that_calls_CSharp_is_refused_with_a_logged_error_instead_of_killing_the_process()
    {
        var (code, output) = ChildLua.Run("""
            for i = 1, 20000 do
              local p = newproxy(true)
              getmetatable(p).__gc = function() IsNull(nil) end
            end
            for i = 1, 200000 do loadfile("no/such/file/" .. i) end
            """);

        Assert.True(code == 0, $"exit code {code}; output:\n{output}");
        Assert.Contains("error in __gc metamethod: child.lua:3: C# functions cannot be called from a __gc finalizer", output);
        Assert.Contains("child done", output);
    }

    [Fact]
    public void A_finalizer_error_and_print_are_logged_at_the_next_safe_point_with_a_traceback()
    {
        using var capture = new CaptureLogSink();
        using var t = new LuaTestState(openModules: false);
        t.Lua.DoString("""
            local p = newproxy(true)
            getmetatable(p).__gc = function() print("finalizing"); error({}) end
            p = nil
            """, "=gc");
        t.Lua.Collect();

        var finalizing = capture.Entries.ToList().FindIndex(e => e.Type == LogType.Log && e.Message == "finalizing");
        var failed = capture.Entries.ToList().FindIndex(e => e.Type == LogType.Error && e.Message.StartsWith("error in __gc metamethod: (error object is a table value)", StringComparison.Ordinal));
        Assert.True(finalizing >= 0 && failed > finalizing, string.Join("\n", capture.Messages));
        Assert.Contains("stack traceback:", capture.Entries.ToList()[failed].Message);
        Assert.Equal(2.0, t.Eval("return 1 + 1"));
    }
}
