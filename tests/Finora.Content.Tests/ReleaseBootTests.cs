using Finora.Engine;
using Finora.Engine.Rendering;
using Pelo;

namespace Finora.Content.Tests;

/// <summary>The real sample game, built for release, boots "Main" from the built folder with debug mode off.</summary>
[Collection(ContentStateCollection.Name)]
public sealed class ReleaseBootTests : IDisposable
{
    private const string SceneBuilt = "Main.lua: scene built with the lobby's ";
    private readonly ContentSandbox _box = new();
    /// <summary>
    /// Stays null until Boot runs, so Dispose also works when the build fails first.
    /// </summary>
    private EngineHost? _host;

    public ReleaseBootTests() => ForgetTheField();

    /// <summary>The field's fish registry and collision world are process-wide: each boot starts without them.</summary>
    private static void ForgetTheField()
    {
        KoColliderManager.ResetForTests();
        EntityManager.Instance.m_entitys.Clear();
        Pelo.Main.ForgetCollisionWorldForTests();
    }

    private bool MainRan => _box.Log.Messages.Any(m => m.StartsWith(SceneBuilt, StringComparison.Ordinal));

    public void Dispose()
    {
        // A scene load the last frame posted runs now, not in the next test's engine.
        _host?.Step();
        ForgetTheField();
        foreach (var name in new[] { LuaMgr.ObjectName, MainScene.ObjectName, LaunchScene.ObjectName, "EventSystem", IosPlatform.ObjectName })
        {
            for (var owner = GameObject.Find(name); owner != null; owner = GameObject.Find(name)) Finora.Engine.Core.Object.DestroyImmediate(owner);
        }
        NativeStandIns.Uninstall();
        ConfigServers.Reset();
        _host?.Dispose();
        SceneManager.Reset();
        _box.Dispose();
    }

    /// <summary>Steps frames, with a 1 ms pause for the bundle loads and package reads that finish on worker threads; fails after 30 s.</summary>
    private void StepUntil(Func<bool> done, string failure)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            _host!.Step(1, 1f / 60f);
            Thread.Sleep(1);
        }
        Assert.True(done(), failure + ":\n" + string.Join("\n", _box.Log.Messages));
    }

    /// <summary>Points the engine at the built content, as the client's release boot does, and steps until Main has run.</summary>
    private void Boot(RuntimePlatform platform)
    {
        // Platform and paths are set before the scene loads, because the boot takes its data path
        // from them.
        Application.platform = platform;
        Application.contentPath = _box.Out;
        Application.packageArchivePath = _box.Archive;
        _host = new EngineHost(new HeadlessRenderBackend());
        MainScene.Load();
        // At a sixtieth of a second per step, 600 steps give at most ten seconds of game time, and
        // the loop ends as soon as Main has run. It doesn't fail by itself; the callers check
        // MainRan.
        for (var i = 0; i < 600 && !MainRan; i++)
        {
            _host.Step(1, 1f / 60f);
            // Android reads its package by web request, finished on worker threads.
            if (!MainRan && platform == RuntimePlatform.Android) Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)] // reads Raw/pelou/
    [InlineData(RuntimePlatform.LinuxEditor)] // reads its configuration from PeloU/Config/
    public void Release_boot_runs_main_from_the_enciphered_script_bundle(RuntimePlatform platform)
    {
        _box.Build();
        Boot(platform);

        var log = string.Join("\n", _box.Log.Messages);
        Assert.True(MainRan, log);
        Assert.False(AppConst.DebugMode);
        Assert.True(AppConst.LuaBundleMode);
        Assert.Contains("InitLuaBundle()True", _box.Log.Messages);
        Assert.Contains("jm " + Sharper.MainScriptBundleName() + "成功", _box.Log.Messages);
        Assert.DoesNotContain(_box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        // The bundle carries the lobby, and a room entered from it starts the field.
        Assert.Contains("Lobby: built with 24 rooms on 4 pages", _box.Log.Messages);
        Assert.Equal([true], LuaMgr.Instance.lua!.DoString("""return require("Game").EnterRoom(1)"""));
        Assert.True(EntityManager.Instance.m_entitys.TryGetValue(EntityType.fish, out var fish) && fish.Count > 0, "no fish registered");
    }

    /// <summary>
    /// Release mode as the client boots it: the built content (its Android package beside it, where the
    /// engine looks), the native stand-ins, then "Launch". On iOS and in the editor the review login page
    /// shows and "Guest" is pressed; on Android and the desktop the launch scene goes on by itself.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.LinuxEditor, true)]
    public void Release_mode_goes_through_the_launch_scene_to_the_lua_main_on_every_platform(RuntimePlatform platform, bool reviewPage)
    {
        _box.Build();
        Application.platform = platform;
        Application.contentPath = _box.Out;
        ConfigServers.Reset();
        NativeStandIns.Install(platform, null);
        _host = new EngineHost(new HeadlessRenderBackend());
        LaunchScene.Load();

        if (reviewPage)
        {
            StepUntil(() => LaunchSceneManager.instance?.btnGuest != null, "no review login page");
            Assert.False(MainRan);
            LaunchSceneManager.instance!.btnGuest!.onClick.Invoke();
        }
        StepUntil(() => MainRan, "the Lua Main did not run");

        Assert.Contains("Main.lua: login button " + (reviewPage ? "Guest" : "nil"), _box.Log.Messages);
        Assert.False(AppConst.DebugMode);
        Assert.Contains("jm " + Sharper.MainScriptBundleName() + "成功", _box.Log.Messages);
        // The game's protocol, which it loads once it has a server, reads from the built content too.
        Assert.Equal(true, LuaMgr.Instance.lua!.DoString("return (require('Net.Wire').Load())", "=protocol")[0]);
        Assert.DoesNotContain(_box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_missing_bundle_in_the_file_list_is_logged_and_later_bundles_still_mount()
    {
        _box.Build(archive: false);
        var fileList = _box.OutFile("StreamingAssets/files.txt");
        // The missing bundle is put in front of the real entries, so the script bundle can mount
        // only if the loader carries on after the failure. The line keeps the name|md5|size form,
        // so it is the absent file that is tested and not a malformed entry.
        File.WriteAllText(fileList, "ghost.abl|00000000000000000000000000000000|16\n" + File.ReadAllText(fileList));
        Boot(RuntimePlatform.LinuxPlayer);

        var missing = Util.DataPath + "ghost.abl";
        Assert.Contains("AddBundleWithDecrypt>>>Not Exists>>>" + missing, _box.Log.Messages);
        Assert.Contains("jm " + Sharper.MainScriptBundleName() + "成功", _box.Log.Messages);
        Assert.True(MainRan, string.Join("\n", _box.Log.Messages));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public void A_signed_build_boots_with_its_public_key_and_a_changed_list_mounts_nothing(RuntimePlatform platform, bool changed)
    {
        var (privateKey, publicKey) = ListingSignature.GenerateKeyPair();
        var keyFile = Path.Combine(_box.Root, "listing.key");
        File.WriteAllText(keyFile, privateKey);
        var (code, output, error) = _box.Run("build", "--game", _box.Game, "--out", _box.Out, "--release", "--android-archive", _box.Archive, "--signing-key", keyFile);
        Assert.True(code == 0, output + error);
        var fileList = _box.OutFile("StreamingAssets/files.txt");
        // The list is changed after the build has signed it, so the signature no longer matches
        // the contents.
        if (changed) File.AppendAllText(fileList, "extra.abl|00000000000000000000000000000000|16\n");

        // The public key is static and the sandbox doesn't save it, so it is put back in the
        // finally block even when the boot throws; otherwise later tests would demand signatures
        // made with this key.
        var saved = ListingSignature.PublicKey;
        ListingSignature.PublicKey = publicKey;
        try { Boot(platform); }
        finally { ListingSignature.PublicKey = saved; }

        // With a changed list Main must not run, so that case goes through all 600 steps before it
        // is judged.
        Assert.Equal(!changed, MainRan);
        Assert.Equal(changed, _box.Log.Contains("AddBundle>>>refused>>>" + Util.DataPath + "files.txt: its signature does not verify; no script bundle is mounted"));
        // Holds in both cases: a changed list still carries a signature, so it has to be refused
        // as not verifying and not reported as unsigned.
        Assert.DoesNotContain(_box.Log.Messages, m => m.Contains("is unsigned"));
    }
}
