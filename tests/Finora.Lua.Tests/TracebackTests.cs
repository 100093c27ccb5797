using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Lua.Tests;

/// <summary>
/// The traceback of a failure names the failing function and line on both interpreters, whatever the
/// kind of error (runtime errors are raised by the interpreter itself, error() by a C function).
/// </summary>
[Collection(SerialCollection.Name)]
public class TracebackTests
{
    /// <summary>
    /// The two snippets that fail in a call go on to `return 1`. Written as `return f()`, the call
    /// would be a tail call and the frame of `build` would be gone from the traceback.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "index nil", "local x = nil; return x.y" },
        { "call nil", "local f; f(); return 1" },
        { "arithmetic on nil", "local a; return a + 1" },
        { "error()", "error('boom'); return 1" },
    };

    public static TheoryData<string, string, string> CoroutineFailures()
    {
        // Each failure is used twice, giving eight rows: once with no wait, and once after
        // `coroutine.step(1)`, so that the coroutine has been suspended and resumed before it
        // fails.
        var data = new TheoryData<string, string, string>();
        foreach (var row in Failures)
        {
            data.Add((string)row[0], (string)row[1], "");
            data.Add((string)row[0], (string)row[1], "coroutine.step(1)");
        }
        return data;
    }

    // Line 2 fails in build; Main (line 4) and the frame handler (line 5) call it, not as a tail call.
    private static string MainScript(string failingLine) => "local function build()\n  " + failingLine + "\nend\n" +
        "function Main() local v = build() return v end\n" +
        "UpdateBeat:Add(function() local v = build() return v end)\n";

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_called_from_CSharp_has_the_failing_line_and_its_caller_in_the_traceback(string _, string failingLine)
    {
        using var t = new LuaTestState(openModules: false);
        t.Lua.Start();
        // The `@` marks the chunk name as a file name, so messages begin with `Main.lua:` rather
        // than a quotation of the source.
        t.Lua.DoString(MainScript(failingLine), "@Main.lua");

        var e = Assert.Throws<LuaException>(() => t.Lua.CallFunction("Main"));

        Assert.StartsWith("Main.lua:2: ", e.Message);
        Assert.Contains("\n\tMain.lua:2: in function 'build'\n", e.LuaTraceback);
        Assert.Contains("\n\tMain.lua:4: in function", e.LuaTraceback);
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_frame_handler_logs_the_failing_line_and_the_handler(string _, string failingLine)
    {
        using var capture = new CaptureLogSink();
        using var t = new LuaTestState(openModules: false);
        t.Lua.Start();
        t.Lua.DoString(MainScript(failingLine), "@Main.lua");

        // The error does not come out of this call. It is expected in the log, as exactly one
        // error entry. The handler has no name, so the traceback identifies it by the line where
        // it is defined.
        t.Lua.DoString("Update(0.1, 0.1)");

        var logged = Assert.Single(capture.Entries, e => e.Type == LogType.Error).Message;
        Assert.StartsWith("Main.lua:2: ", logged);
        Assert.Contains("\n\tMain.lua:2: in function 'build'\n", logged);
        Assert.Contains("\n\tMain.lua:5: in function <Main.lua:5>\n", logged);
    }

    [Theory]
    [MemberData(nameof(CoroutineFailures))]
    public void A_failing_started_coroutine_logs_the_failing_line_and_the_coroutine(string _, string failingLine, string wait)
    {
        using var capture = new CaptureLogSink();
        using var host = new EngineHost(new HeadlessRenderBackend());
        using var t = new LuaTestState(openModules: false);
        t.Lua.Start();
        // Registration comes before the script because the script calls `coroutine.start` as soon
        // as it is loaded.
        LuaCoroutines.Register(t.Lua, new GameObject("LuaMgr").AddComponent<Behaviour>());
        t.Lua.DoString("local function build()\n  " + failingLine + "\nend\n" +
            "coroutine.start(function() " + wait + " local v = build() return v end)\n", "@Main.lua");

        // Three steps of 0.1 seconds give the waiting rows time to resume. In the rows without a
        // wait, nothing holds the coroutine back before it fails.
        host.Step(3, 0.1f);

        var logged = Assert.Single(capture.Entries, e => e.Type == LogType.Error).Message;
        Assert.StartsWith("Main.lua:2: ", logged);
        Assert.Contains("\n\tMain.lua:2: in function 'build'\n", logged);
        Assert.Contains("\n\tMain.lua:4: in function <Main.lua:4>", logged);
    }
}
