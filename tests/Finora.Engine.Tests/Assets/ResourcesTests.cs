/*
 * Loads text assets from a Resources folder on disk and checks name lookup, missing files, refused
 * paths and exact bytes. The constructor builds a small content tree in a temporary folder and
 * points the static Application.contentPath at it. Because that state is shared by the process,
 * the class joins a collection whose tests do not run in parallel with each other, and resets it
 * before and after each test.
 */
using System.Text;
using Finora.Engine.Tests.Platform;

namespace Finora.Engine.Tests.Assets;

using Resources = Finora.Engine.Assets.Resources;

[Collection(EngineGlobalStateCollection.Name)]
public sealed class ResourcesTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly CaptureLogSink _log = new();

    public ResourcesTests()
    {
        Application.Reset();
        Application.contentPath = _content.Path;
        _content.Write("Resources/VIZ/embed_files.txt", "a.lua\nb.lua\n");
        _content.Write("Resources/VIZ/a.lua.bytes", "return 1");
        _content.Write("Resources/readme.md", "# top");
        // The file starts with a UTF-8 byte order mark, which the text must drop and the bytes
        // must keep.
        File.WriteAllBytes(_content.File("Resources/bom.txt"), [.. Encoding.UTF8.Preamble, .. "鱼"u8.ToArray()]);
        // Lies in the content folder but outside Resources, so the escaping paths below point at a
        // file that exists.
        _content.Write("secret.txt", "outside");
    }

    public void Dispose()
    {
        Application.Reset();
        _log.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Only the last extension is optional: "VIZ/a.lua" finds a.lua.bytes and the asset is named
    /// "a.lua". Backslashes work as separators.
    /// </summary>
    [Theory]
    [InlineData("VIZ/embed_files", "embed_files", "a.lua\nb.lua\n")]
    [InlineData("VIZ/embed_files.txt", "embed_files", "a.lua\nb.lua\n")]
    [InlineData("VIZ/a.lua", "a.lua", "return 1")]
    [InlineData("VIZ\\a.lua.bytes", "a.lua", "return 1")]
    [InlineData("readme", "readme", "# top")]
    [InlineData("bom", "bom", "鱼")]
    public void Loads_by_path_without_extension_or_exact_file_name(string path, string name, string text)
    {
        var asset = Resources.Load<TextAsset>(path);

        Assert.NotNull(asset);
        Assert.Equal(name, asset.name);
        Assert.Equal(text, asset.text);
    }

    /// <summary>
    /// A missing file and a missing folder are both ordinary misses, unlike a refused path, which
    /// logs an error.
    /// </summary>
    [Fact]
    public void Missing_resource_is_null_without_noise()
    {
        Assert.Null(Resources.Load<TextAsset>("VIZ/nothing"));
        Assert.Null(Resources.Load<TextAsset>("nofolder/nothing"));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("VIZ/../../secret.txt")]
    [InlineData("/tmp/../etc/passwd")]
    [InlineData("")]
    public void Paths_leaving_the_resources_folder_are_refused_with_a_log_line(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("Resources.Load: refused the path"));
    }

    [Fact]
    public void Bytes_are_kept_exactly()
    {
        var asset = Resources.Load("bom")!;

        Assert.Equal([.. Encoding.UTF8.Preamble, .. "鱼"u8.ToArray()], asset.bytes);
    }
}
