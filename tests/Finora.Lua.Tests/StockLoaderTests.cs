/*
 * Checks how the folder loader fits in with Lua's own module search: package.path, package.cpath,
 * and the text of a failed require. The constructor registers only the scripts folder with the
 * loader, so files under libs can be reached only when a test changes package.path or
 * package.cpath. Files that exist in one or both folders then show which searcher answered. The
 * last test covers scripts that open with a hash line, through each way of loading a file.
 */
namespace Finora.Lua.Tests;

/// <summary>Loader behaviours of the stock interpreter that scripts and libraries rely on.</summary>
[Collection(SerialCollection.Name)]
public sealed class StockLoaderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("finora-stock-").FullName;
    private readonly LuaFolderLoader _loader = new();
    private readonly LuaState _lua = new();

    public StockLoaderTests()
    {
        // Write does not create folders in this class, so those the tests use are made here.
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
        // Lua passes the module name to the chunk as "...", so the returned name shows what
        // require handed over.
        Write("libs/vendor/json.lua", "return { from = 'package.path', name = ... }");
        Write("scripts/own.lua", "return { from = 'loader' }");
        _lua.DoString($"package.path = '{_root}/libs/?.lua;' .. package.path");

        Assert.Equal("package.path|vendor.json", Eval("local m = require('vendor.json') return m.from .. '|' .. m.name"));
        Assert.Equal("loader", Eval("return require('own').from"));
    }

    [Fact]
    public void The_loader_wins_over_package_path()
    {
        // The same module name exists in both places with different contents, so the result tells
        // which one was loaded.
        Write("libs/own.lua", "return { from = 'package.path' }");
        Write("scripts/own.lua", "return { from = 'loader' }");
        _lua.DoString($"package.path = '{_root}/libs/?.lua;' .. package.path");

        Assert.Equal("loader", Eval("return require('own').from"));
    }

    [Fact]
    public void A_module_found_nowhere_keeps_the_error_text_of_the_loader_and_package_cpath()
    {
        _lua.DoString($"package.path = '{_root}/libs/?.lua'; package.cpath = '{_root}/libs/?.so'");

        var message = (string)Eval("return select(2, pcall(require, 'missing.mod'))")!;

        var lines = message.Split('\n').Select(l => l.Trim()).ToArray();
        // The script trims each line because Lua indents these entries. A dotted name is tried
        // twice on package.cpath: as missing/mod.so, then as missing.so, a library named after the
        // first part. The package.path pattern adds no line of its own.
        Assert.Equal(
        [
            "module 'missing.mod' not found:",
            "no field package.preload['missing.mod']",
            $"no file '{_root}/scripts/missing/mod.lua'",
            $"no file '{_root}/libs/missing/mod.so'",
            $"no file '{_root}/libs/missing.so'",
        ], lines);
    }

    [Fact]
    public void A_C_module_is_found_through_package_cpath()
    {
        // First throws when no search folder holds lpeg.so, so this test needs that library to be
        // installed.
        var folder = LuaSettings.ModuleSearchPath.First(f => File.Exists(Path.Combine(f, "lpeg.so")));
        _lua.DoString($"package.cpath = '{folder}/?.so'");
        Assert.Equal("table", Eval("return type(require('lpeg'))"));
    }

    [Theory]
    [InlineData("require('hashed')")]
    [InlineData("dofile('hashed')")]
    [InlineData("loadfile('hashed')()")]
    [InlineData("HOST")]
    public void A_first_line_starting_with_a_hash_is_skipped_and_line_numbers_stay(string load)
    {
        Write("scripts/hashed.lua", "#!/usr/bin/env lua\nline = debug.getinfo(1, 'l').currentline\nfailure = select(2, pcall(function() error('here') end))\n");

        // The HOST row loads from C# through DoFile; the other rows run their text as Lua.
        if (load == "HOST") _lua.DoFile("hashed");
        else _lua.DoString(load);

        object?[] r = [_lua["line"], _lua["failure"]];
        Assert.Equal(2.0, r[0]);
        Assert.Equal("hashed.lua:3: here", r[1]);
    }
}
