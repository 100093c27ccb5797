/*
 * Tests how a LuaState finds, loads and calls scripts together with a LuaFolderLoader. Folders are
 * added through the state and the resulting patterns are read from the loader, which is created
 * first and disposed after the state. Tests that need real scripts write them below a temporary
 * folder and add its lib subfolder; the others use made-up paths or define functions directly in a
 * chunk. The later tests cover functions looked up by a dotted name, with misses observed through
 * the captured log.
 */
using Finora.Engine;

namespace Finora.Lua.Tests;

[Collection(SerialCollection.Name)]
public sealed class ScriptLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so the folder, the loader and the state are not
    /// shared between cases.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("finora-lua-").FullName;
    private readonly LuaFolderLoader _loader = new();
    private readonly LuaState _lua = new();

    public void Dispose()
    {
        // Goes in reverse order of creation: the state, then its loader, then the folder that the
        // scripts were read from.
        _lua.Dispose();
        _loader.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Creates missing parent folders first, since names such as lib/Net/Codec.lua lie several
    /// levels below the root.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData("/games/fish", "/games/fish/?.lua")]
    [InlineData("/games/fish/", "/games/fish/?.lua")]
    [InlineData("/games/fish//", "/games/fish/?.lua")]
    [InlineData("/games\\fish\\Lua", "/games/fish/Lua/?.lua")]
    public void A_folder_becomes_one_search_pattern(string folder, string pattern)
    {
        // Added twice on purpose: the single expected pattern shows that a repeat is dropped as
        // well as that slashes are normalised.
        _lua.AddSearchPath(folder);
        _lua.AddSearchPath(folder);
        Assert.Equal([pattern], _loader.SearchPaths);
    }

    [Fact]
    public void Patterns_are_appended_in_order()
    {
        _lua.AddSearchPath("/a");
        _lua.AddSearchPath("/b");
        // "/a/" normalises to the pattern already present, so it adds nothing and /a keeps its
        // first place.
        _lua.AddSearchPath("/a/");
        Assert.Equal(["/a/?.lua", "/b/?.lua"], _loader.SearchPaths);
    }

    [Theory]
    [InlineData("relative/folder")]
    [InlineData("")]
    public void A_path_that_is_not_rooted_is_rejected(string folder)
    {
        var e = Assert.Throws<LuaException>(() => _lua.AddSearchPath(folder));
        // The message starts with the path as given, so for the empty string it begins with the
        // space.
        Assert.Equal(folder + " is not a full path", e.Message);
        Assert.Empty(_loader.SearchPaths);
    }

    [Fact]
    public void Require_dofile_loadfile_and_DoFile_read_through_the_loader()
    {
        // codecLoads is never assigned in this test, so n would be 1.
        Write("lib/Net/Codec.lua", "return { name = 'codec', n = (codecLoads or 0) + 1 }");
        Write("lib/Main.lua", "mainRan = true return 7");
        Write("lib/Extra.lua", "return ...");
        _lua.AddSearchPath(Path.Combine(_root, "lib"));
        Assert.Equal("codec", _lua.DoString("return require('Net.Codec').name")[0]);
        Assert.Equal(true, _lua.DoString("return require('Net.Codec') == require('Net/Codec') or require('Net.Codec') ~= nil")[0]);
        Assert.Equal(7.0, _lua.DoFile("Main.lua")[0]);
        Assert.Equal(7.0, _lua.DoString("return dofile('Main.lua')")[0]);
        // loadfile returns the compiled chunk without running it; the argument 'x' then reaches
        // the script as its "..." and comes straight back.
        Assert.Equal("x", _lua.DoString("local f = loadfile('Extra.lua') return f('x')")[0]);
    }

    [Fact]
    public void A_missing_module_lists_where_the_loader_looked()
    {
        _lua.AddSearchPath("/nowhere/one");
        _lua.AddSearchPath("/nowhere/two");
        var e = Assert.Throws<LuaException>(() => _lua.DoString("require('Game.Missing')"));
        Assert.Contains("module 'Game.Missing' not found:", e.Message);
        // Dots in the module name become slashes before it replaces the "?" of a pattern, and the
        // tried files are listed in the order the folders were added.
        Assert.Contains("\n\tno file '/nowhere/one/Game/Missing.lua'\n\tno file '/nowhere/two/Game/Missing.lua'", e.Message);
    }

    [Fact]
    public void A_missing_entry_script_names_the_file_and_the_search_paths()
    {
        _lua.AddSearchPath("/nowhere");
        var e = Assert.Throws<LuaException>(() => _lua.DoFile("Main.lua"));
        // The direct call must give exactly this text, while the error raised through Lua's dofile
        // is only required to contain it.
        Assert.Equal("cannot open Main.lua\n\tno file '/nowhere/Main.lua'", e.Message);
        var viaLua = Assert.Throws<LuaException>(() => _lua.DoString("dofile('Main.lua')"));
        Assert.Contains("cannot open Main.lua\n\tno file '/nowhere/Main.lua'", viaLua.Message);
    }

    [Fact]
    public void A_syntax_error_in_a_required_module_says_which_file()
    {
        Write("lib/Broken.lua", "local = 1");
        _lua.AddSearchPath(Path.Combine(_root, "lib"));
        var e = Assert.Throws<LuaException>(() => _lua.DoString("require('Broken')"));
        Assert.Contains("error loading module 'Broken'", e.Message);
        Assert.Contains("Broken.lua:1:", e.Message);
    }

    [Fact]
    public void Errors_in_scripts_carry_the_file_position_and_a_traceback()
    {
        Write("lib/Fails.lua", "local function inner() error('fish escaped') end\ninner()");
        _lua.AddSearchPath(Path.Combine(_root, "lib"));
        // The name is passed without its extension, yet the error position reads Fails.lua.
        var e = Assert.Throws<LuaException>(() => _lua.DoFile("Fails"));
        Assert.StartsWith("Fails.lua:1: fish escaped", e.Message);
        Assert.Contains("in function 'inner'", e.LuaTraceback);
    }

    [Fact]
    public void A_function_looked_up_by_name_that_is_missing_is_logged_and_yields_nothing()
    {
        using var log = new CaptureLogSink();
        _lua.DoString("ResolutionManager = { OnFPSLowDown = function(fps) return fps * 2 end }");
        Assert.Null(_lua.GetFunction("ResolutionManager.Missing"));
        // The very first part of this path is already missing, and that is reported like a missing
        // last part, with the full name in the message.
        Assert.Null(_lua.GetFunction("Nope.Deeper.Still"));
        // Turning beLogMiss off still returns null but leaves no message, which the DoesNotContain
        // check below confirms.
        Assert.Null(_lua.GetFunction("Quiet", beLogMiss: false));
        Assert.Null(_lua.CallFunction("Missing.Call", 1));
        Assert.Contains("Lua function ResolutionManager.Missing does not exist", log.Messages);
        Assert.Contains("Lua function Nope.Deeper.Still does not exist", log.Messages);
        Assert.Contains("Lua function Missing.Call does not exist", log.Messages);
        Assert.DoesNotContain(log.Messages, m => m.Contains("Quiet"));
        // Results come back as an array of Lua numbers, so the integer 15 doubled is the double
        // 30.0.
        Assert.Equal([30.0], _lua.CallFunction("ResolutionManager.OnFPSLowDown", 15));
        using var f = _lua.GetFunction("ResolutionManager.OnFPSLowDown")!;
        Assert.Equal(8.0, f.Invoke(4)[0]);
    }

    [Fact]
    public void Calls_by_name_follow_the_function_the_name_holds_now()
    {
        using var log = new CaptureLogSink();
        _lua.DoString("Module = { add = function(a, b) return a + b end }");
        // The same name is called after each redefinition with arguments 1 and 2: the sum gives 3,
        // the product 2 and the difference -1. A function reference cached at the first call would
        // keep giving 3.
        Assert.Equal(3.0, _lua.Invoke<double, double, double>("Module.add", 1, 2));
        _lua.DoString("Module.add = function(a, b) return a * b end");
        Assert.Equal(2.0, _lua.Invoke<double, double, double>("Module.add", 1, 2));
        // The table itself is empty now, so add is found only if the lookup honours the __index
        // metatable.
        _lua.DoString("Module = setmetatable({}, { __index = { add = function(a, b) return a - b end } })");
        Assert.Equal(-1.0, _lua.Invoke<double, double, double>("Module.add", 1, 2));
        _lua.DoString("Module = nil");
        // A missing function makes the typed Invoke throw, as it has no result to return, whereas
        // CallFunction returns null. Both log the miss, hence the count of 2 below.
        Assert.Throws<LuaException>(() => _lua.Invoke<double, double, double>("Module.add", 1, 2));
        Assert.Null(_lua.CallFunction("Module.add", 1, 2));
        Assert.Equal(2, log.Messages.Count(m => m == "Lua function Module.add does not exist"));
        // The Lua stack must end empty, which includes the calls that found no function.
        Assert.Equal(0, _lua.LuaGetTop());
    }
}
