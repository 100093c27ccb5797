/*
 * Checks where the output of Lua's print and io.write ends up. The print tests run a chunk in a
 * state inside the test process and read the result from a captured engine log, using a random
 * marker to find their own entries. The io.write test runs its script through ChildLua and
 * examines the output that comes back.
 */
using Finora.Engine;

namespace Finora.Lua.Tests;

/// <summary><c>print</c> writes through the engine log in call order; <c>io.write</c> is flushed at each line end.</summary>
[Collection(SerialCollection.Name)]
public class PrintTests
{
    /// <summary>
    /// The last case replaces the global tostring, so it passes only if print looks that function
    /// up when called. A bare print() must still log one empty entry.
    /// </summary>
    [Theory]
    [InlineData("print('plain')", "plain")]
    [InlineData("print(1, nil, true, 2.5)", "1\tnil\ttrue\t2.5")]
    [InlineData("print()", "")]
    [InlineData("print(setmetatable({}, { __tostring = function() return 'shown' end }))", "shown")]
    [InlineData("local tostring = tostring; _G.tostring = function(v) return '<' .. tostring(v) .. '>' end; print('x', 1); _G.tostring = tostring", "<x>\t<1>")]
    public void Print_logs_one_information_line_between_the_lines_logged_before_and_after(string chunk, string line)
    {
        using var capture = new CaptureLogSink();
        using var t = new LuaTestState(openModules: false);
        var marker = Guid.NewGuid().ToString("N");

        Debug.Log("before " + marker);
        t.Lua.DoString(chunk);
        Debug.Log("after " + marker);

        var entries = capture.Entries.ToList();
        // Fixed positions after the marker prove the count as well as the order: a chunk that
        // logged nothing, or two lines, would shift "after" away from before + 2.
        int before = entries.FindIndex(e => e.Message == "before " + marker);
        Assert.True(before >= 0);
        Assert.Equal((LogType.Log, line), entries[before + 1]);
        Assert.Equal("after " + marker, entries[before + 2].Message);
    }

    [Fact]
    public void Print_takes_tostring_from_the_globals_of_the_running_thread()
    {
        using var capture = new CaptureLogSink();
        using var t = new LuaTestState(openModules: false);
        var marker = Guid.NewGuid().ToString("N");

        // setfenv(0, ...) swaps the globals of the coroutine, not those of its function, so the
        // names print and type still resolve while print itself sees the replaced tostring. The
        // second call, on the main thread, gets the ordinary one.
        t.Lua.DoString($$"""
            local co = coroutine.create(function()
              setfenv(0, { tostring = function(v) return '<' .. type(v) .. '>' end })
              print('{{marker}}', 1)
            end)
            assert(coroutine.resume(co))
            print('{{marker}}', 2)
            """);

        // The coroutine's line holds <string> in place of the marker, so it has to be picked out
        // by its leading bracket.
        var lines = capture.Messages.Where(m => m.Contains(marker) || m.StartsWith('<')).ToList();
        Assert.Equal(["<string>\t<number>", marker + "\t2"], lines);
    }

    [Fact]
    public void Print_is_a_C_function_to_the_debug_library()
    {
        using var t = new LuaTestState(openModules: false);
        Assert.Equal("C|=[C]|-1", t.Eval("local d = debug.getinfo(print, 'S') return d.what .. '|' .. d.source .. '|' .. d.linedefined"));
    }

    [Fact]
    public void Print_refuses_a_tostring_that_gives_no_string_as_the_stock_print_does()
    {
        using var t = new LuaTestState(openModules: false);
        // The "=" in the chunk name makes Lua show the rest verbatim, which gives the position
        // "p:1:".
        var e = Assert.Throws<LuaException>(() => t.Lua.DoString("print(setmetatable({}, { __tostring = function() return {} end }))", "=p"));
        Assert.StartsWith("p:1: 'tostring' must return a string to 'print'", e.Message);
    }

    [Fact]
    public void Io_write_output_reaches_standard_output_at_each_line_end_in_order_with_print()
    {
        var (code, output) = ChildLua.Run("""
            io.write("written ", "by io.write\n")
            print("printed")
            io.write("second io.write line\n")
            """);

        Assert.True(code == 0, output);
        // The text spans two arguments of one io.write call, so finding it whole shows that they
        // were joined without a break.
        int written = output.IndexOf("written by io.write", StringComparison.Ordinal);
        int printed = output.IndexOf("printed", StringComparison.Ordinal);
        int second = output.IndexOf("second io.write line", StringComparison.Ordinal);
        int done = output.IndexOf("child done", StringComparison.Ordinal); // written by the host after the script
        Assert.True(written >= 0 && written < printed && printed < second && second < done, output);
    }
}
