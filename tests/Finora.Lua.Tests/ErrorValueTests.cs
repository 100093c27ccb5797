/*
 * Sends one table of Lua error values through two routes and checks that each failure is described
 * as text and keeps its traceback. The first route calls a Lua function from C# and reads the
 * LuaException; the second lets an UpdateBeat handler fail and reads the captured log. Each value
 * is spliced into the chunk as source text, so a row must hold a valid Lua expression.
 */
using Finora.Engine;

namespace Finora.Lua.Tests;

/// <summary>Errors whose value is not a string are described (as the stock interpreter does) and keep their traceback.</summary>
[Collection(SerialCollection.Name)]
public class ErrorValueTests
{
    /// <summary>
    /// A __tostring that raises, or returns something other than a string (42 here), falls back to
    /// the description by type; a string result is used as it stands.
    /// </summary>
    public static TheoryData<string, string> Values => new()
    {
        { "{}", "(error object is a table value)" },
        { "nil", "(error object is a nil value)" },
        { "setmetatable({}, { __tostring = function() error('inner') end })", "(error object is a table value)" },
        { "setmetatable({}, { __tostring = function() return 42 end })", "(error object is a table value)" },
        { "setmetatable({}, { __tostring = function() return 'a described failure' end })", "a described failure" },
        { "newproxy(false)", "(error object is a userdata value)" },
        { "true", "(error object is a boolean value)" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_call_from_CSharp_reports_the_description_and_the_traceback(string value, string description)
    {
        using var t = new LuaTestState(openModules: false);
        t.Lua.DoString($"function fails() error({value}) end", "=values");
        using var fails = t.Lua.GetFunction("fails")!;

        var e = Assert.Throws<LuaException>(() => fails.Call());

        Assert.Equal(description, e.Message.Split('\n')[0]);
        Assert.NotNull(e.LuaTraceback);
        Assert.Contains("values:1: in function", e.LuaTraceback);
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void A_failing_frame_event_handler_logs_the_description_and_the_traceback(string value, string description)
    {
        using var capture = new CaptureLogSink();
        using var t = new LuaTestState(openModules: false);
        t.Lua.Start();
        // The marker is also the chunk name, so it shows up in the traceback, and Assert.Single
        // can pick out this handler's entry among other logged errors.
        var marker = Guid.NewGuid().ToString("N");
        t.Lua.DoString($"UpdateBeat:Add(function() local marker = '{marker}' error({value}) end)", "=" + marker);

        t.Lua.DoString("Update(0.1, 0.1)");

        var logged = Assert.Single(capture.Entries, e => e.Type == LogType.Error && e.Message.Contains(marker));
        Assert.StartsWith(description + "\nstack traceback:", logged.Message);
    }
}
