/*
 * Checks the paths and addresses that Util builds for different platforms, together with its
 * network checks and a few folder constants. A test opens a FrameworkSandbox, most often for a
 * chosen platform, and compares the result with a pattern such as "{data}/Raw/". Expand fills the
 * pattern from the current Application folders, so it has to run while the sandbox is open.
 * Slashes are part of the expected text, as callers append file names to these paths.
 */
using Finora.Engine;
using Pelo;
using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Config;

[Collection(FrameworkStateCollection.Name)]
public class UtilPathTests
{
    /// <summary>
    /// Debug mode matters on the macOS editor, where it moves the folder beside the data folder.
    /// The Windows editor and the iPhone player use the streaming folder even with debug mode on,
    /// and both Linux platforms use StreamingAssets without the "pelou" part.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true, "{data}/StreamingAssets/")]
    [InlineData(RuntimePlatform.LinuxEditor, true, "{data}/StreamingAssets/")]
    [InlineData(RuntimePlatform.WindowsEditor, true, "{streaming}/pelou/")]
    [InlineData(RuntimePlatform.IPhonePlayer, true, "{streaming}/pelou/")]
    [InlineData(RuntimePlatform.Android, false, "{streaming}/pelou/")]
    [InlineData(RuntimePlatform.OSXEditor, true, "{parent}/pelou/")]
    [InlineData(RuntimePlatform.OSXEditor, false, "{streaming}/pelou/")]
    public void DataPathFollowsThePlatform(RuntimePlatform platform, bool debugMode, string expected)
    {
        using var box = new FrameworkSandbox(platform);
        AppConst.DebugMode = debugMode;

        Assert.Equal(Expand(expected, box), Util.DataPath);
    }

    /// <summary>
    /// Android files live inside the package archive, so the path is a jar address in which "!"
    /// separates the archive from the entry. Plain file calls cannot open such a path.
    /// </summary>
    [Fact]
    public void AndroidDataPathIsInsideThePackage()
    {
        using var box = new FrameworkSandbox(RuntimePlatform.Android);
        Assert.StartsWith("jar:file://", Util.DataPath);
        Assert.EndsWith("!/assets/pelou/", Util.DataPath);
        Assert.True(Util.IsAndroid());
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "{data}/Raw/")]
    [InlineData(RuntimePlatform.Android, "jar:file://{data}!/assets/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "{data}/StreamingAssets/")]
    [InlineData(RuntimePlatform.OSXEditor, "{data}/StreamingAssets/")]
    public void AppContentPathFollowsThePlatform(RuntimePlatform platform, string expected)
    {
        using var box = new FrameworkSandbox(platform);
        Assert.Equal(Expand(expected, box), Util.AppContentPath());
    }

    /// <summary>
    /// PPT_None and the number 6 give an empty string, not the bare file name, so a caller can tell
    /// that no folder was found. The overload without a type returns its path unchanged.
    /// </summary>
    [Theory]
    [InlineData(Vg_PlatformPathType.PPT_PersistentDataPath, "{persistent}/x/y.txt")]
    [InlineData(Vg_PlatformPathType.PPT_TemporaryCachePath, "{cache}/x/y.txt")]
    [InlineData(Vg_PlatformPathType.PPT_DataPath, "{data}/x/y.txt")]
    [InlineData(Vg_PlatformPathType.PPT_StreamingPath, "{streaming}/x/y.txt")]
    [InlineData(Vg_PlatformPathType.PPT_FileStreamingPath, "{streaming}/x/y.txt")]
    [InlineData(Vg_PlatformPathType.PPT_None, "")]
    [InlineData((Vg_PlatformPathType)6, "")]
    public void GetPlatformPathJoinsTheFolderOfTheType(Vg_PlatformPathType type, string expected)
    {
        using var box = new FrameworkSandbox();
        Assert.Equal(Expand(expected, box), Util.GetPlatformPath(type, "x/y.txt"));
        Assert.Equal("x/y.txt", Util.GetPlatformPath("x/y.txt"));
    }

    /// <summary>
    /// The Linux editor address starts from the current directory of the process, not from the data
    /// folder. The iPhone form puts three slashes before the streaming path, the Linux player two.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxEditor, "file://{cwd}/Assets/StreamingAssets/pelou/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "file:///{streaming}/pelou/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "file://{streaming}/pelou/")]
    public void RelativePathIsAFileAddress(RuntimePlatform platform, string expected)
    {
        using var box = new FrameworkSandbox(platform);
        Assert.Equal(Expand(expected, box), Util.GetRelativePath());
    }

    /// <summary>
    /// A plain path becomes a file address with its space as %20. A web address gets a lower-case
    /// host, loses the default port 80 and has "x/../y" reduced to "y".
    /// </summary>
    [Theory]
    [InlineData("/tmp/a b/c.txt", "file:///tmp/a%20b/c.txt")]
    [InlineData("http://Example.com:80/x/../y", "http://example.com/y")]
    public void WebRequestUrlIsCanonical(string path, string expected) =>
        Assert.Equal(expected, Util.GetVorkaWebRequestUrl(path));

    /// <summary>
    /// A carrier connection counts as available but not as wifi; only the local network satisfies
    /// both checks.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void NetworkChecksFollowReachability(NetworkReachability reachability, bool available, bool wifi)
    {
        using var box = new FrameworkSandbox();
        Application.internetReachability = reachability;
        Assert.Equal(available, Util.NetAvailable);
        Assert.Equal(wifi, Util.IsWifi);
    }

    [Fact]
    public void FolderConstants()
    {
        using var box = new FrameworkSandbox();
        Assert.Equal(box.DataPath + "/PeloU", AppConst.FrameworkRoot);
        // The extension table is keyed by the enum member's name as text, not by its value.
        Assert.Equal(".abl", BuildConst.ABExt[nameof(NameBy.Lua)]);
    }

    /// <summary>
    /// The names in braces are replaced by plain text search, and a pattern without any, such as
    /// the empty one, comes back unchanged.
    /// </summary>
    private static string Expand(string pattern, FrameworkSandbox box)
    {
        var data = Application.dataPath;
        return pattern
            .Replace("{data}", data)
            .Replace("{parent}", data[..data.LastIndexOf('/')])
            .Replace("{streaming}", Application.streamingAssetsPath)
            .Replace("{persistent}", box.PersistentPath)
            .Replace("{cache}", Application.temporaryCachePath)
            .Replace("{cwd}", Directory.GetCurrentDirectory());
    }
}
