/*
 * Builds one sandbox game several times into the same output folder and checks which steps ran
 * again. The private Steps helper turns the printed progress lines into a dictionary from step
 * title to detail, and the tests compare those details with "up to date". Between builds a test
 * changes one thing, such as a script, an output file, the build mode or a configuration line, so
 * the order of the builds matters: each is judged against what the one before it left behind.
 */
using System.Text.RegularExpressions;
using Finora.Engine;
using Pelo;

namespace Finora.Content.Tests;

/// <summary>Unchanged inputs skip their step; a changed input redoes its step and those that read its output.</summary>
[Collection(ContentStateCollection.Name)]
public sealed class IncrementalBuildTests : IDisposable
{
    private readonly ContentSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>Step title → "up to date" or what it did, from the progress lines.</summary>
    private static Dictionary<string, string> Steps(string output) =>
        Regex.Matches(output, $@"^\[\d+/{ContentBuilder.Steps.Count}\] ([^:]+): (.*)$", RegexOptions.Multiline)
            .ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value.TrimEnd('\r'));

    [Fact]
    public void Second_build_is_up_to_date_and_a_changed_input_redoes_its_steps()
    {
        var first = Steps(_box.Build());
        // Equal counts show that each step printed a line the pattern could read. A title printed
        // twice would already have thrown in ToDictionary.
        Assert.Equal(ContentBuilder.Steps.Count, first.Count);
        Assert.DoesNotContain("up to date", first.Values);
        // The scripts are counted in the sandbox's copy, so the test follows the sample game as
        // scripts are added or removed.
        var scripts = Directory.GetFiles(_box.Game, "*.lua", SearchOption.AllDirectories).Length;
        Assert.StartsWith($"{scripts} script{(scripts == 1 ? "" : "s")}, enciphered", first["script bundle"]);

        var second = _box.Build();
        Assert.All(Steps(second).Values, detail => Assert.Equal("up to date", detail));
        Assert.Contains($"0 built, {ContentBuilder.Steps.Count} up to date", second);

        var fileList = _box.OutFile("StreamingAssets/files.txt");
        var listBefore = File.ReadAllText(fileList);
        _box.WriteGameFile("Extra/Helper.lua", "return 42\n");
        var third = Steps(_box.Build());
        Assert.StartsWith($"{scripts + 1} scripts", third["script bundle"]);
        Assert.NotEqual("up to date", third["file list"]);
        Assert.NotEqual("up to date", third["package archive"]);
        Assert.NotEqual("up to date", third["platform folders"]);
        // These three steps do not depend on scripts, so a new Lua file must leave them alone.
        Assert.Equal("up to date", third["configuration"]);
        Assert.Equal("up to date", third["asset bundles"]);
        Assert.Equal("up to date", third["bundle list"]);
        Assert.NotEqual(listBefore, File.ReadAllText(fileList));
        // Only the first line, the script bundle's entry, may differ. The range drops it from both
        // lists before comparing.
        Assert.Equal(listBefore.Split('\n')[1..], File.ReadAllText(fileList).Split('\n')[1..]); // asset bundles untouched
    }

    [Fact]
    public void A_deleted_output_or_a_changed_mode_rebuilds_that_step()
    {
        _box.Build();
        File.Delete(_box.OutFile("StreamingAssets/login.bundle"));
        var afterDelete = Steps(_box.Build());
        Assert.NotEqual("up to date", afterDelete["asset bundles"]);
        Assert.Equal("up to date", afterDelete["script bundle"]);
        Assert.True(File.Exists(_box.OutFile("StreamingAssets/login.bundle")));

        // This build differs from the previous one only in its options, which must be enough to
        // redo the configuration. The archive step reports that it was not requested, not that it
        // is up to date.
        var debug = Steps(_box.Build(release: false, archive: false));
        Assert.NotEqual("up to date", debug["configuration"]);
        Assert.Equal("not requested (--android-archive)", debug["package archive"]);
        var config = File.ReadAllText(_box.OutFile("StreamingAssets/pelou/FrameworkConfig.ini"));
        Assert.Contains("DebugMode=true", config);
    }

    [Fact]
    public void Turning_bundle_encryption_on_scrambles_the_asset_bundles_with_the_stream_key()
    {
        _box.Build(archive: false);
        // This is the sandbox's copy of the configuration, so the repository's game folder stays
        // unchanged.
        var config = Path.Combine(_box.Game, "StreamingAssets/pelou/FrameworkConfig.ini");
        File.AppendAllText(config, "EncryptAssetBundle=true\n");
        var steps = Steps(_box.Build(archive: false));
        // The count comes from the sample game, so adding an asset bundle there changes this text.
        Assert.StartsWith("2 bundles stream-scrambled", steps["asset bundles"]);
        Assert.Equal("up to date", steps["script bundle"]);

        var stored = File.ReadAllBytes(_box.OutFile("StreamingAssets/login.bundle"));
        // The scrambled file must not load as it stands. A clone is passed so that `stored` still
        // holds the bytes as read when it is decrypted below.
        Assert.Null(AssetBundle.LoadFromMemory((byte[])stored.Clone()));
        var bundle = AssetBundle.LoadFromMemory(ABStream.Decrypt(stored, Sharper.GetTheOneKey("")));
        Assert.NotNull(bundle!.LoadAsset<GameObject>("LoginMain"));
    }
}
