/*
 * Runs the cleanup task in a sandboxed data folder and checks which files and settings survive it.
 * A test stores an installed version, plants a downloaded file and a setting with Downloaded,
 * writes the packaged config with Package, and then lets RunCleanup step frames until the task
 * ends. The outcome is read from the disk, the settings and the captured log. The last test checks
 * the path rule for deletion on its own.
 */
using Finora.Engine;
using Pelo;

namespace Finora.Framework.Tests.App;

/// <summary>The cleanup after a new installation: version comparison, what is deleted, what is kept.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class CheckAndClearOldResTests : IDisposable
{
    private readonly FrameworkSandbox _box = new();
    private readonly EngineHost _host = new(new Finora.Engine.Rendering.HeadlessRenderBackend());

    /// <summary>
    /// Field initializers run before this body, so the sandbox and the host already exist when the
    /// settings are loaded again.
    /// </summary>
    public CheckAndClearOldResTests() => Settings.Reload();

    public void Dispose()
    {
        _host.Dispose();
        // Settings are cleared while the sandbox still exists, so the keys of one test do not
        // reach the next.
        Settings.DeleteAll();
        _box.Dispose();
    }

    private string Download => Path.Combine(_box.PersistentPath, AppConst.AppName.ToLowerInvariant(), "packs", "a.bin");

    /// <summary>
    /// Sets up three situations: null writes no config at all, an empty string writes a config
    /// without a VersionName line, and other text becomes the packaged version.
    /// </summary>
    private void Package(string? versionName)
    {
        var config = Path.Combine(_box.DataPath, "StreamingAssets", AppConst.AppName.ToLowerInvariant(), "GameConfig.ini");
        if (versionName is null) return;
        Directory.CreateDirectory(Path.GetDirectoryName(config)!);
        File.WriteAllText(config, versionName == "" ? "Other=1\n" : "VersionName=" + versionName + "\n");
    }

    private void RunCleanup()
    {
        var runner = new GameObject("cleanup").AddComponent<Runner>();
        var task = runner.StartFrameTask(CheckAndClearOldRes.Instance.ClearOldRes());
        // Allows up to 200 frames, each after a pause of 1 ms, so a task that hangs fails the
        // assertion below instead of blocking the run.
        for (var i = 0; i < 200 && !task.IsDone; i++)
        {
            Thread.Sleep(1);
            _host.Step(1, 1f / 60f);
        }
        Assert.True(task.IsDone, "the cleanup task did not end");
        Finora.Engine.Object.DestroyImmediate(runner.gameObject);
    }

    private sealed class Runner : Behaviour { }

    /// <summary>
    /// Plants one file and one setting that a cleanup would remove. The tests look for both to tell
    /// whether it took place.
    /// </summary>
    private void Downloaded()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Download)!);
        File.WriteAllText(Download, "old");
        Settings.SetInt("Login_Agree", 1);
    }

    [Theory]
    // stored version, package version, downloads kept, version stored afterwards, log line
    [InlineData(null, "1.0.0", true, "1.0.0", "InstallAppVersion is null")]
    [InlineData("1.0.0", "1.0.0", true, "1.0.0", "VersionName : 1.0.0")]
    [InlineData("1.0.0", "1.0.1", false, "1.0.1", "InstallAppVersion : 1.0.0")]
    [InlineData("1.0.1", "1.0.0", false, "1.0.0", "InstallAppVersion : 1.0.1")]
    public void A_different_version_deletes_downloads_and_settings(string? stored, string package, bool kept, string after, string line)
    {
        // A null leaves the key unset, as on a first start. That case keeps the downloads and only
        // records the packaged version.
        if (stored != null) Settings.SetString(CheckAndClearOldRes.InstallAppVersionKey, stored);
        Downloaded();
        Package(package);
        RunCleanup();
        // Files and settings share one expectation because they go or stay together. Any
        // difference counts, so going back from 1.0.1 to 1.0.0 deletes as well.
        Assert.Equal(kept, File.Exists(Download));
        Assert.Equal(kept, Settings.HasKey("Login_Agree"));
        Assert.Equal(after, Settings.GetString(CheckAndClearOldRes.InstallAppVersionKey));
        Assert.Contains(line, _box.Log.Messages);
    }

    /// <summary>
    /// The first case has no config file, the second has one that lacks the version line. In both,
    /// the stored 0.9 must survive, as there is nothing to compare it with.
    /// </summary>
    [Theory]
    [InlineData(null, "加载失败:")]
    [InlineData("", "VersionName is null")]
    public void Without_a_version_name_nothing_changes(string? package, string line)
    {
        Settings.SetString(CheckAndClearOldRes.InstallAppVersionKey, "0.9");
        Downloaded();
        Package(package);
        RunCleanup();
        Assert.True(File.Exists(Download));
        Assert.Equal("0.9", Settings.GetString(CheckAndClearOldRes.InstallAppVersionKey));
        Assert.Contains(_box.Log.Messages, m => m.Contains(line));
    }

    /// <summary>
    /// The folder itself is refused, with or without a trailing slash. "/data/p/.." resolves to the
    /// parent, and "/data/p2/pelou" merely shares the leading text "/data/p", so a plain prefix
    /// comparison would wrongly accept both.
    /// </summary>
    [Theory]
    [InlineData("/data/p/pelou", "/data/p", true)]
    [InlineData("/data/p", "/data/p", false)]
    [InlineData("/data/p/", "/data/p", false)]
    [InlineData("/data/p/..", "/data/p", false)]
    [InlineData("/data/p2/pelou", "/data/p", false)]
    [InlineData("/elsewhere", "/data/p", false)]
    public void Only_a_folder_strictly_inside_the_persistent_folder_may_be_deleted(string folder, string persistent, bool allowed)
    {
        Assert.Equal(allowed, CheckAndClearOldRes.IsStrictlyInside(folder, persistent));
    }
}
