/*
 * Runs the content tool in-process with faulty arguments or a damaged copy of the sample game, and
 * checks the exit code together with a part of the error text. Usage faults and build faults have
 * separate codes, so the tests also pin which of the two is reported. Each test has its own
 * sandbox, so files written or deleted there leave the repository's game untouched. The last test
 * goes the other way and shows that a build succeeds when its output lies inside the game folder.
 */
namespace Finora.Content.Tests;

/// <summary>Bad options and bad sources end the build with a clear message and a non-zero exit code.</summary>
[Collection(ContentStateCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    private readonly ContentSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Theory]
    [InlineData(new string[0], "Usage:")]
    [InlineData(new[] { "pack" }, "unknown command \"pack\"")]
    [InlineData(new[] { "build", "--out", "x" }, "--game is required")]
    [InlineData(new[] { "build", "--game", "g" }, "--out is required")]
    [InlineData(new[] { "build", "--game" }, "--game needs a value")]
    [InlineData(new[] { "build", "--game", "g", "--out", "o", "--fast" }, "unknown option \"--fast\"")]
    public void Bad_usage_exits_with_2_and_says_why(string[] args, string message)
    {
        // The folder names in the rows, such as "g" and "o", are never created by the test; the
        // argument check has to answer before any source matters.
        var (code, _, error) = _box.Run(args);
        Assert.Equal(ContentCommand.UsageError, code);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Each row gives a file relative to the game folder, the text that replaces or creates it, and
    /// a part of the expected error. The cycle row works because login already depends on common,
    /// so making common depend on login closes the loop. In the slice row a width of 20 allows at
    /// most 10, so 11 is refused.
    /// </summary>
    public static TheoryData<string, string, string> BadSources => new()
    {
        { "Content/login/bundle.ini", "dependencies=../../escape", "refused bundle name \"../../escape\"" },
        { "Content/login/bundle.ini", "dependencies=/etc", "refused bundle name \"/etc\"" },
        { "Content/login/bundle.ini", "dependencies=missing", "depends on missing.bundle, which has no folder" },
        { "Content/common/bundle.ini", "dependencies=login", "cycle" },
        { "Content/bad|name/a.txt", "x", "refused bundle name \"bad|name\"" },
        { "Content/login/Prefabs/UI/Login/Broken.prefab.json", "[1, 2]", "is not a prefab document" },
        { "Content/common/Textures/Odd.sprite.ini", "shape=star", "unknown shape \"star\"" },
        { "Content/common/Textures/Odd.sprite.ini", "width=20\nslice=11", "slice must be 0 to half the smaller side" },
        { "StreamingAssets/pelou/FrameworkConfig.ini", "LuaEncryptAssetBundle=maybe", "is not true or false" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_sources_fail_the_build_and_write_nothing_outside_the_output(string file, string text, string message)
    {
        _box.WriteGameFile(file, text);
        var (code, _, error) = _box.Run("build", "--game", _box.Game, "--out", _box.Out);
        Assert.Equal(ContentCommand.BuildFailed, code);
        Assert.Contains(message, error);
        // From the output's StreamingAssets folder, "../../escape" leads to the sandbox root, so a
        // bundle written through that name would appear here.
        Assert.False(File.Exists(Path.Combine(_box.Root, "escape.bundle")));
        Assert.False(Directory.Exists(Path.Combine(_box.Root, "..", "escape")));
    }

    [Fact]
    public void A_game_without_main_lua_is_refused()
    {
        File.Delete(Path.Combine(_box.Game, "Main.lua"));
        var (code, _, error) = _box.Run("build", "--game", _box.Game, "--out", _box.Out);
        Assert.Equal(ContentCommand.BuildFailed, code);
        Assert.Contains("has no Main.lua", error);
    }

    [Fact]
    public void An_output_folder_inside_the_game_folder_is_not_read_back_as_sources()
    {
        var inside = Path.Combine(_box.Game, "build");
        var first = _box.Run("build", "--game", _box.Game, "--out", inside);
        Assert.Equal(0, first.Code);
        // A script dropped into the output folder would raise the script count if the second build
        // scanned that folder, and the script step would then run again. Its "up to date" line
        // proves that the folder was skipped.
        File.WriteAllText(Path.Combine(inside, "Stray.lua"), "return 1");
        var second = _box.Run("build", "--game", _box.Game, "--out", inside);
        Assert.Equal(0, second.Code);
        Assert.Contains("script bundle: up to date", second.Output);
    }
}
