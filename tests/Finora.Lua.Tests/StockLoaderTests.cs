/*
 * Runs module loading and file loading against real files in a temporary folder that belongs to
 * one test. The constructor makes the folders and registers only `scripts` as a search path, so
 * anything under `libs` can be reached only when a test sets `package.path` or `package.cpath`.
 * Each test writes its files with `Write`, runs a chunk and compares the first result, mostly
 * through `Eval`. The standard input test uses a child interpreter instead. `Dispose` closes the
 * state and removes the folder, so nothing carries over to the next test.
 */
namespace Finora.Lua.Tests;

/// <summary>Loader behaviours of the stock interpreter that scripts and libraries rely on.</summary>
[Collection(SerialCollection.Name)]
public sealed class StockLoaderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the loader exists before the Lua state is
    /// created. `Dispose` releases them in the opposite order.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("finora-stock-").FullName;
    private readonly LuaFolderLoader _loader = new();
    private readonly LuaState _lua = new();

    public StockLoaderTests()
    {
        // `File.WriteAllText` does not create missing directories, so each folder a test writes
        // into has to be made here.
        Directory.CreateDirectory(Path.Combine(_root, "scripts"));
        Directory.CreateDirectory(Path.Combine(_root, "libs", "vendor"));
        _lua.AddSearchPath(Path.Combine(_root, "scripts"));
    }

    public void Dispose()
    {
        _lua.Dispose();
        _loader.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void Write(string relative, string text) => File.WriteAllText(Path.Combine(_root, relative), text);

    private object? Eval(string chunk) => _lua.DoString(chunk)[0];

    [Fact]
    public void A_module_the_loader_cannot_find_is_found_through_package_path()
    {
        // `require` passes the module name to the chunk as `...`, which is how the name gets into
        // the result. The dot in `vendor.json` becomes a directory separator when it replaces the
        // `?`, giving `libs/vendor/json.lua`.
        Write("libs/vendor/json.lua", "return { from = 'package.path', name = ... }");
        Write("scripts/own.lua", "return { from = 'loader' }");
        _lua.DoString($"package.path = '{_root}/libs/?.lua;' .. package.path");

        Assert.Equal("package.path|vendor.json", Eval("local m = require('vendor.json') return m.from .. '|' .. m.name"));
        Assert.Equal("loader", Eval("return require('own').from"));
    }

    [Fact]
    public void The_loader_wins_over_package_path()
    {
        // The same module name exists in both places, so the `from` value tells which one was
        // searched first.
        Write("libs/own.lua", "return { from = 'package.path' }");
        Write("scripts/own.lua", "return { from = 'loader' }");
        _lua.DoString($"package.path = '{_root}/libs/?.lua;' .. package.path");

        Assert.Equal("loader", Eval("return require('own').from"));
    }

    [Fact]
    public void A_module_found_nowhere_lists_every_loader_package_path_and_package_cpath_entry_tried()
    {
        // Both paths are replaced rather than extended, so the message can list only entries under
        // the test's folder.
        _lua.DoString($"package.path = '{_root}/libs/?.lua'; package.cpath = '{_root}/libs/?.so'");

        // `pcall` returns false and then the message, and `select(2, ...)` drops the false. The
        // expected list has two `.so` entries for one template because a dotted name is tried in
        // full (`missing/mod.so`) and then by its root alone (`missing.so`).
        var message = (string)Eval("return select(2, pcall(require, 'missing.mod'))")!;

        var lines = message.Split('\n').Select(l => l.Trim()).ToArray();
        Assert.Equal(
        [
            "module 'missing.mod' not found:",
            "no field package.preload['missing.mod']",
            $"no file '{_root}/scripts/missing/mod.lua'",
            $"no file '{_root}/libs/missing/mod.lua'",
            $"no file '{_root}/libs/missing/mod.so'",
            $"no file '{_root}/libs/missing.so'",
        ], lines);
    }

    [Fact]
    public void A_C_module_is_found_through_package_cpath()
    {
        // `First` throws when no search folder holds `lpeg.so`, so this test needs that library to
        // be installed.
        var folder = LuaSettings.ModuleSearchPath.First(f => File.Exists(Path.Combine(f, "lpeg.so")));
        _lua.DoString($"package.cpath = '{folder}/?.so'");
        Assert.Equal("table", Eval("return type(require('lpeg'))"));
    }

    // ROOT is the test's folder; "scripts" is the loader's search folder.
    [Theory]
    [InlineData("dofile('ROOT/plain')", "no extension")]
    [InlineData("loadfile('ROOT/plain')()", "no extension")]
    [InlineData("dofile('ROOT/notes.txt')", "notes")]
    [InlineData("dofile('ROOT/plain.lua')", "with extension")]
    [InlineData("dofile('own.lua')", "loader")]
    [InlineData("return select(2, loadfile('own'))", "cannot open own")]
    [InlineData("return select(2, loadfile('ROOT/missing.txt'))", "cannot open ROOT/missing.txt")]
    [InlineData("return debug.getinfo(loadfile('ROOT/notes.txt'), 'S').source", "@ROOT/notes.txt")]
    public void Loadfile_and_dofile_open_the_file_of_exactly_the_name_given(string chunk, string expected)
    {
        // `plain` and `plain.lua` both exist with different results, so adding or dropping an
        // extension would show up as the wrong text.
        Write("plain", "return 'no extension'");
        Write("plain.lua", "return 'with extension'");
        Write("notes.txt", "return 'notes'");
        Write("scripts/own.lua", "return 'loader'");
        var code = chunk.Replace("ROOT", _root);
        // The `dofile` and `loadfile(...)()` rows are bare expressions. The prefix turns them into
        // chunks that return a value for `Eval` to read.
        if (!code.StartsWith("return", StringComparison.Ordinal)) code = "return " + code;

        Assert.Equal(expected.Replace("ROOT", _root), Eval(code));
    }

    [Fact]
    public void Loadfile_without_a_name_reads_standard_input()
    {
        // The second string is the script that `loadfile()` reads as its input. It returns its
        // argument, its source name and its current line. The expected 2 shows that the hash line
        // is skipped yet still counted.
        var (code, output) = ChildLua.Run(
            "local f = assert(loadfile()) io.write('[', f('x'), ']\\n')",
            "#!/usr/bin/env lua\nreturn ... .. '|' .. debug.getinfo(1, 'S').source .. '|' .. debug.getinfo(1, 'l').currentline\n");

        Assert.True(code == 0, output);
        Assert.Contains("[x|=stdin|2]", output);
    }

    [Theory]
    [InlineData("require('hashed')")]
    [InlineData("dofile('hashed.lua')")]
    [InlineData("loadfile('hashed.lua')()")]
    [InlineData("HOST")]
    public void A_first_line_starting_with_a_hash_is_skipped_and_line_numbers_stay(string load)
    {
        Write("scripts/hashed.lua", "#!/usr/bin/env lua\nline = debug.getinfo(1, 'l').currentline\nfailure = select(2, pcall(function() error('here') end))\n");

        if (load == "HOST") _lua.DoFile("hashed");
        else _lua.DoString(load);

        object?[] r = [_lua["line"], _lua["failure"]];
        Assert.Equal(2.0, r[0]);
        Assert.Equal("hashed.lua:3: here", r[1]);
    }
}
