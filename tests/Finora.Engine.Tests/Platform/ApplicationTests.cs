/*
 * Pins down the static Application class: platform emulation, the folder rules, command-line
 * switches and quitting. Application, Settings and three environment variables are shared by the
 * whole process, so the constructor resets Application before each case and Dispose puts
 * everything back afterwards. xUnit builds a new instance for each case, which makes the field
 * initialisers a snapshot of the environment taken before the test body runs. The class joins the
 * engine-state collection so that no parallel test sees its changes halfway.
 */
namespace Finora.Engine.Tests.Platform;

[Collection(EngineGlobalStateCollection.Name)]
public sealed class ApplicationTests : IDisposable
{
    /// <summary>
    /// Null here means the variable was not set. Passing null back to SetEnvironmentVariable
    /// removes it again, so an unset variable stays unset after the test.
    /// </summary>
    private readonly string? _xdgData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? _xdgCache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
    private readonly string? _home = Environment.GetEnvironmentVariable("HOME");

    public ApplicationTests() => Application.Reset();

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdgData);
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", _xdgCache);
        Environment.SetEnvironmentVariable("HOME", _home);
        Application.Reset();
        // Comes last, so Settings is read again under the restored folders instead of keeping what
        // a test loaded from its own folder.
        Settings.Reload();
    }

    /// <summary>
    /// Desktop players and editors share one rule, while iOS swaps StreamingAssets for Raw.
    /// Android's path is a URL into the package archive, which, when not set, is expected as
    /// Finora.apk beside the content folder: /game/Data gives /game/Finora.apk.
    /// </summary>
    public static TheoryData<RuntimePlatform, bool, bool, string> PlatformTable => new()
    {
        // platform, isEditor, isMobilePlatform, streamingAssetsPath for content folder /game/Data
        { RuntimePlatform.LinuxPlayer, false, false, "/game/Data/StreamingAssets" },
        { RuntimePlatform.WindowsPlayer, false, false, "/game/Data/StreamingAssets" },
        { RuntimePlatform.LinuxEditor, true, false, "/game/Data/StreamingAssets" },
        { RuntimePlatform.OSXEditor, true, false, "/game/Data/StreamingAssets" },
        { RuntimePlatform.IPhonePlayer, false, true, "/game/Data/Raw" },
        { RuntimePlatform.Android, false, true, "jar:file:///game/Finora.apk!/assets" },
    };

    [Theory]
    [MemberData(nameof(PlatformTable))]
    public void Emulated_platform_sets_its_flags_and_streaming_assets_rule(RuntimePlatform platform, bool editor, bool mobile, string streaming)
    {
        Application.contentPath = "/game/Data";
        Application.Emulate(platform);

        Assert.Equal(platform, Application.platform);
        Assert.Equal(editor, Application.isEditor);
        Assert.Equal(mobile, Application.isMobilePlatform);
        Assert.Equal(streaming, Application.streamingAssetsPath);
    }

    [Fact]
    public void Default_platform_is_the_host_desktop_player()
    {
        // Relies on the Reset in the constructor to clear a platform emulated by an earlier test.
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.platform);
        Assert.False(Application.isEditor);
        Assert.False(Application.isMobilePlatform);
    }

    [Fact]
    public void Android_data_path_is_the_package_archive_which_is_a_setting()
    {
        Application.contentPath = "/game/Data";
        Application.packageArchivePath = "/pkg/game.apk";
        Application.Emulate(RuntimePlatform.Android);

        Assert.Equal("/pkg/game.apk", Application.dataPath);
        Assert.Equal("jar:file:///pkg/game.apk!/assets", Application.streamingAssetsPath);
        Assert.Equal("/game/Data", Application.contentPath);

        // The archive setting is still in place here. Getting /game/Data back shows that dataPath
        // is worked out from the current platform and that Android never overwrote contentPath.
        Application.Emulate(RuntimePlatform.LinuxPlayer);
        Assert.Equal("/game/Data", Application.dataPath);
    }

    /// <summary>
    /// An XDG variable counts only when it holds an absolute path. Empty, unset and relative values
    /// fall back to .local/share and .cache under HOME, and the Finora folder is appended in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/xdg/cache", "/xdg/data/Finora", "/xdg/cache/Finora")]
    [InlineData("", "", "/home/fisher/.local/share/Finora", "/home/fisher/.cache/Finora")]
    [InlineData(null, null, "/home/fisher/.local/share/Finora", "/home/fisher/.cache/Finora")]
    [InlineData("relative/data", "relative/cache", "/home/fisher/.local/share/Finora", "/home/fisher/.cache/Finora")]
    public void Persistent_and_cache_folders_follow_the_xdg_rules(string? dataHome, string? cacheHome, string persistent, string cache)
    {
        Environment.SetEnvironmentVariable("HOME", "/home/fisher");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", cacheHome);

        Assert.Equal(persistent, Application.persistentDataPath);
        Assert.Equal(cache, Application.temporaryCachePath);
    }

    [Fact]
    public void Every_folder_is_overridable_and_null_restores_the_rule()
    {
        Application.contentPath = "/c";
        Application.persistentDataPath = "/p";
        Application.temporaryCachePath = "/t";
        Application.streamingAssetsPath = "/s";
        Application.dataPath = "/d";

        Assert.Equal(("/c", "/p", "/t", "/s", "/d"), (Application.contentPath, Application.persistentDataPath, Application.temporaryCachePath, Application.streamingAssetsPath, Application.dataPath));

        // Null removes the override and is not stored as a value. The rule then starts from the
        // contentPath override that is still "/c", which gives /c and /c/StreamingAssets.
        Application.streamingAssetsPath = null;
        Application.dataPath = null;
        Assert.Equal("/c", Application.dataPath);
        Assert.Equal("/c/StreamingAssets", Application.streamingAssetsPath);
    }

    [Fact]
    public void Command_line_sets_platform_and_folders_and_returns_the_rest()
    {
        // Known switches are consumed together with their value. The unknown --server pair comes
        // back in its order, and so does the final --cache-path, which has no value after it and
        // must not throw.
        var rest = Application.ApplyCommandLine(["--platform", "android", "--data-path", "/c", "--persistent-path", "/p",
            "--package-archive", "/a.apk", "--server", "h:1", "--cache-path"]);

        Assert.Equal(RuntimePlatform.Android, Application.platform);
        Assert.Equal("/c", Application.contentPath);
        Assert.Equal("/p", Application.persistentDataPath);
        Assert.Equal("jar:file:///a.apk!/assets", Application.streamingAssetsPath);
        Assert.Equal(["--server", "h:1", "--cache-path"], rest);
    }

    /// <summary>
    /// Names are either short aliases (desktop, editor, ios) or enum member names. "windowsplayer"
    /// and "Android" show that case does not matter.
    /// </summary>
    [Theory]
    [InlineData("desktop", RuntimePlatform.LinuxPlayer)]
    [InlineData("editor", RuntimePlatform.LinuxEditor)]
    [InlineData("ios", RuntimePlatform.IPhonePlayer)]
    [InlineData("Android", RuntimePlatform.Android)]
    [InlineData("windowsplayer", RuntimePlatform.WindowsPlayer)]
    public void Platform_names_parse(string name, RuntimePlatform expected) => Assert.Equal(expected, Application.ParsePlatform(name));

    /// <summary>
    /// "42" matters because Enum parsing in .NET accepts numeric text and would return an undefined
    /// platform, so a bare TryParse is not enough.
    /// </summary>
    [Theory]
    [InlineData("amiga")]
    [InlineData("42")]
    public void Unknown_platform_name_is_a_clear_error(string name)
    {
        var e = Assert.Throws<ArgumentException>(() => Application.ParsePlatform(name));
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void Quit_requests_once_raises_quitting_once_and_survives_a_failing_handler()
    {
        using var log = new CaptureLogSink();
        var calls = 0;
        // The failing handler is subscribed first. Invoking the event as a whole would stop at its
        // exception and leave calls at 0, so handlers have to be run one by one.
        Application.quitting += () => throw new InvalidOperationException("handler broke");
        Application.quitting += () => calls++;

        Application.Quit(3);
        // The first request wins: the exit code stays 3 and the handlers do not run again.
        Application.Quit(5);

        Assert.True(Application.IsQuitRequested);
        Assert.Equal(3, Application.ExitCode);
        Assert.Equal(1, calls);
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("handler broke"));
    }

    [Fact]
    public void Quit_saves_settings_changed_since_the_last_save()
    {
        using var folder = new TempFolder();
        Application.persistentDataPath = folder.Path;
        // Makes Settings start from the empty temp folder, so nothing loaded earlier can leak in.
        Settings.Reload();
        Settings.SetInt("coins", 12);

        Application.Quit();
        // Drops the values held in memory, so the 12 read below can only come from what Quit wrote
        // to disk.
        Settings.Reload();

        Assert.Equal(12, Settings.GetInt("coins"));
    }
}
