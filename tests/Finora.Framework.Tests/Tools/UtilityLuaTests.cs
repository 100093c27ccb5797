/*
 * Runs the functions of UtilityTools.lua against the real TimerTool and Vg_Tools classes to check
 * what crosses the border between Lua and C#. The constructor resets the scheduler, registers the
 * tool classes and only then runs the script, whose returned table holds the functions the tests
 * call. Lua only adds and cancels timers; the C# side drives the clock with tick.
 */
using System.Runtime.CompilerServices;
using Finora.Engine;
using Finora.Lua;
using Pelo;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Tools;

/// <summary>The timer wheel and the file tools used from a Lua script on a real LuaJIT state.</summary>
[Collection(SerialStateCollection.Name)]
public sealed class UtilityLuaTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly TempFolder _temp = new();
    private readonly LuaTable _script;

    public UtilityLuaTests()
    {
        TimerTool.ResetForTests();
        TimerTool.init();
        _lua.Register(ToolsLuaClasses.All());
        var path = ScriptPath();
        // The "@" prefix makes Lua treat the chunk name as a file name in its error messages.
        _script = (LuaTable)_lua.DoString(File.ReadAllText(path), "@" + Path.GetFileName(path))[0]!;
    }

    /// <summary>
    /// The script table belongs to the Lua state, so it is released first. The final reset keeps
    /// timers with Lua handlers from outliving this test in the static scheduler.
    /// </summary>
    public void Dispose()
    {
        _script.Dispose();
        _lua.Dispose();
        _temp.Dispose();
        TimerTool.ResetForTests();
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the script is read from the source
    /// folder and needs no copy in the build output.
    /// </summary>
    private static string ScriptPath([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "UtilityTools.lua");

    [Fact]
    public void Lua_adds_and_cancels_timers_with_Lua_handlers()
    {
        var ids = _script.Call("schedule")!;
        // Lua numbers arrive as doubles, hence 1.0 and not 1. Three timers are added but the log
        // below names only two; the empty map shows that the third is gone as well.
        Assert.Equal([1.0, 2.0, 3.0], ids);

        for (var i = 0; i < 20; i++) TimerTool.tick(0.02f);

        Assert.Equal("once:ctx,repeat:7:1,repeat:7:2,repeat:7:3", _script.Call("log_text")![0]);
        Assert.Empty(TimerTool.mapSnTimer!);
    }

    [Fact]
    public void Lua_handler_error_reaches_the_host_and_ends_its_timer()
    {
        var sn = Convert.ToInt32(_script.Call("schedule_failing")![0]);
        var e = Assert.Throws<LuaException>(() => TimerTool.tick(0.02f));
        Assert.Contains("timer handler failed", e.Message);
        Assert.False(TimerTool.mapSnTimer!.ContainsKey(sn));
    }

    [Fact]
    public void Lua_uses_the_file_tools()
    {
        // Must be in place before the script runs, because the move of a missing file reports its
        // failure through the log as well as by returning false.
        using var log = new CaptureLogSink();
        var result = (LuaTable)_script.Call("files", _temp.Path)![0]!;

        Assert.Equal(true, result["exists"]);
        Assert.Equal("\0\u0001\u0002abc", result["read"]);
        Assert.Equal(Vg_Tools.GetMD5Hash("\0\u0001\u0002abc"u8.ToArray()), result["md5"]);
        Assert.Equal("{\"k\":1}", File.ReadAllText(_temp.File("c.json")));
        Assert.Equal(true, result["copied"]);
        Assert.Equal(false, result["moveMissing"]);
        Assert.Contains("srcFileName Is Not File", log.Messages);
        Assert.Equal("\0\u0042\u0041", result["ored"]);
        Assert.Equal("abc", result["head"]);
        Assert.Equal(3.0, result["pieces"]);
        Assert.Equal("ij", result["lastPiece"]);
        // Indexes count from 0, so with three pieces the last valid one is 2.
        Assert.Contains("index 3 is outside the list of 3 pieces", (string)result["outside"]!);
        Assert.Equal(true, result["copyExists"]);
        Assert.Equal(true, result["subGone"]);
        Assert.Equal([0, 1, 2, 97, 98, 99], File.ReadAllBytes(_temp.File("b.bin")));
    }

    [Fact]
    public void Lua_sees_exactly_the_listed_members()
    {
        var classes = ToolsLuaClasses.All().ToList();
        Assert.Equal(["add", "del"], Assert.Single(classes, c => c.Path == "TimerTool").MemberNames);
        var tools = Assert.Single(classes, c => c.Path == "Pelo.Vg_Tools");
        Assert.DoesNotContain("EqualList", tools.MemberNames);
        Assert.Contains("SetResolution", tools.MemberNames);
        // An exact count, so exposing or hiding a member of Vg_Tools for Lua means changing this
        // number too.
        Assert.Equal(24, tools.MemberNames.Count());
    }
}
