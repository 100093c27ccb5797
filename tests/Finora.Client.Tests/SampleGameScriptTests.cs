/*
 * Checks every .lua file under the sample game folder in two ways. The first test has the external
 * luajit program list each script's bytecode and collects the names stored as globals, so it needs
 * luajit to be startable by that name. The second reads the source lines and looks for a require
 * whose quoted name holds a slash. Both gather their findings as "file: detail" strings, so a
 * failing assertion shows where to look.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Finora.Client.Tests;

/// <summary>The sample game's scripts, read as LuaJIT compiles them.</summary>
public sealed partial class SampleGameScriptTests
{
    /// <summary>The globals the framework calls by name; everything else of the game stays local to its module.</summary>
    private static readonly string[] FrameworkGlobals = ["Main", "Network", "ResolutionManager", "GamePlatform"];

    [Fact]
    public void The_sample_game_sets_no_globals_but_those_the_framework_calls()
    {
        var game = Pelo.SourceGameFolder.Find();
        var set = new SortedSet<string>();
        foreach (var script in Directory.GetFiles(game, "*.lua", SearchOption.AllDirectories))
        {
            foreach (Match m in GlobalStore().Matches(Listing(script))) set.Add(Path.GetRelativePath(game, script) + ": " + m.Groups[1].Value);
        }
        // Proves that the listing was understood: if the pattern matched nothing, the set would be
        // empty and the next check would pass without having tested anything.
        Assert.Contains("Main.lua: Main", set);
        Assert.Empty(set.Where(s => !FrameworkGlobals.Contains(s.Split(": ")[1])));
    }

    [Fact]
    public void The_sample_game_requires_modules_by_dotted_name_only()
    {
        var game = Pelo.SourceGameFolder.Find();
        var slashed = Directory.GetFiles(game, "*.lua", SearchOption.AllDirectories)
            .SelectMany(f => File.ReadLines(f).Where(l => SlashedRequire().IsMatch(l)).Select(l => Path.GetFileName(f) + ": " + l.Trim()))
            .ToList();
        Assert.Empty(slashed);
    }

    // The bytecode listing of one script (luajit -bl), in which every global assignment is a GSET.
    private static string Listing(string script)
    {
        var start = new ProcessStartInfo("luajit") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-bl", script }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read here, so
        // luajit can't block on a full pipe that nobody reads.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "luajit -bl did not finish");
        Assert.True(process.ExitCode == 0, $"luajit -bl {script} failed: {error}");
        return output.Result;
    }

    /// <summary>
    /// Captures the quoted name after the operands, so a listing line ending in GSET 0 1 ; "Main"
    /// yields Main.
    /// </summary>
    [GeneratedRegex("GSET\\s+\\d+\\s+\\d+\\s+; \"([^\"]+)\"")]
    private static partial Regex GlobalStore();

    /// <summary>
    /// Matches require "a/b" and require('a/b'), but not require("a.b").
    /// </summary>
    [GeneratedRegex("""require\s*\(?\s*["'][^"']*/""")]
    private static partial Regex SlashedRequire();
}
