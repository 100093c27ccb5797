/*
 * Tests how the release login flow chooses a list and its bundles, and whether it then reaches
 * "Main". The constructor writes three packaged bundles; each test adds a packaged list, a
 * downloaded list or both, boots the world and steps it until a log line or a "Main" load appears.
 * Packaged files sit under StreamingAssets and downloaded ones under the persistent path, so the
 * paths in the log show which copy was used. Files have to be in place before Boot, because the
 * launch flow looks for them from there on.
 */
using System.Text;
using Finora.Engine;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.App;

/// <summary>
/// Release mode on the desktop player: "list.txt" (check container or plain) names the login bundle and its
/// dependencies, which load through ABLoader before the page is built and "Main" follows.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class ReleaseLoginTests : IDisposable
{
    /// <summary>
    /// The braces belong to the list's asset line. The path inside them must match the one Bundle
    /// gives the login prefab, or the list would point at an asset the bundle does not hold.
    /// </summary>
    private const string Page = "{Assets/Prefabs/UI/Login/LoginMain.prefab}";
    private readonly LaunchWorld _world = new(RuntimePlatform.LinuxPlayer, "DebugMode=false\nCurServerType=Neice\n");

    public ReleaseLoginTests()
    {
        _world.Box.Write("data/StreamingAssets/pelou/GameConfig.ini", "VersionName=1.0.0\n");
        // These dependencies are built into the bundles themselves. The "[...]" line in a list is
        // separate, so a test can leave it out while login.bundle still declares common.bundle.
        Bundle(Packaged("common.bundle"), "common.bundle", []);
        Bundle(Packaged("login.bundle"), "login.bundle", ["common.bundle"]);
        Bundle(Packaged("fish.bundle"), "fish.bundle", ["common.bundle"]);
    }

    public void Dispose() => _world.Dispose();

    private string Packaged(string name) => Path.Combine(_world.Box.DataPath, "StreamingAssets", name);

    /// <summary>
    /// Downloaded files sit in a "pelou" subfolder, unlike the packaged lists and bundles, which
    /// are directly in StreamingAssets.
    /// </summary>
    private string Persistent(string name) => Path.Combine(_world.Box.PersistentPath, "pelou", name);

    /// <summary>A bundle; the login one carries the sample game's page prefabs.</summary>
    private static void Bundle(string path, string name, string[] dependencies)
    {
        var builder = new AssetBundleBuilder(name, dependencies);
        // Only login.bundle carries the page prefab. Any other name gets one text asset named
        // after it, for example "Assets/common.bundle.txt", so a list that maps the page to
        // common.bundle finds a valid bundle without the page.
        if (name == "login.bundle")
        {
            var sources = Path.Combine(LaunchWorld.GameFolder(), "Content", "login", "Prefabs", "UI", "Login");
            builder.AddPrefab("Assets/Prefabs/UI/Login/LoginMain.prefab", File.ReadAllBytes(Path.Combine(sources, "LoginMain.prefab.json")));
        }
        else
        {
            builder.AddTextAsset("Assets/" + name + ".txt", Encoding.UTF8.GetBytes(name));
        }
        // Creates the folder first because WriteAllBytes does not, and the persistent "pelou"
        // folder may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, builder.Build());
    }

    private static void List(string path, string text, bool checkContainer)
    {
        var plain = Encoding.UTF8.GetBytes(text);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Writes either the encrypted check container or the bare UTF-8 text; the flow is expected
        // to read both forms.
        File.WriteAllBytes(path, checkContainer ? AES.EncryptCheck(plain, Sharper.GetTheTwoKey("")) : plain);
    }

    /// <summary>
    /// Accepts any count above zero, so a test that cares about a single load asserts the exact
    /// number afterwards.
    /// </summary>
    private void UntilMain() => _world.StepUntil(() => _world.MainLoads > 0, "\"Main\" was not loaded:\n" + string.Join("\n", _world.Box.Log.Messages));

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)] // without dependencies the login bundle still loads
    [InlineData(false, false)]
    public void The_login_bundle_and_its_dependencies_load_and_main_follows(bool checkContainer, bool withDependencies)
    {
        // A section is the bundle name with a colon, an optional bracketed dependency line in
        // which each name ends with a semicolon, and the asset line in braces.
        var login = "login.bundle:\n" + (withDependencies ? "[common.bundle;]\n" : "") + Page + "\n";
        // A first section with a dependency line: the login bundle never inherits it.
        List(Packaged("list.txt"), "fish.bundle:\n[common.bundle;]\n{Assets/Fish.prefab}\n" + login, checkContainer);
        var manager = _world.Boot();
        UntilMain();

        var messages = _world.Box.Log.Messages.ToList();
        Assert.Contains("[CLogin] listFilePath: " + _world.Box.DataPath + "/StreamingAssets/list.txt", messages);
        Assert.Contains("[CLogin] Login Res AB：" + _world.Box.DataPath + "/StreamingAssets/login.bundle", messages);
        // Compares the whole sequence of dependency lines, so the cases without dependencies
        // require none at all. A dependency carried over from the fish.bundle section would show
        // up here.
        Assert.Equal(withDependencies ? ["[CLogin] Depens AB：" + _world.Box.DataPath + "/StreamingAssets/common.bundle"] : [],
            messages.Where(m => m.StartsWith("[CLogin] Depens AB：", StringComparison.Ordinal)));
        Assert.Equal(1, _world.MainLoads);
        // The bundles are unloaded on the way to "Main"; the page stays.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The manager keeps its own record of loaded bundles, which has to be emptied along with
        // the engine's registry checked above.
        Assert.Empty(manager.loadedABs);
        Assert.NotNull(manager.loginMain!.Find("Canvas/BtnList/LoginBtn_Quick"));
        Assert.Contains("InstallAppVersion is null", messages); // the cleanup ran first, as release mode wants
        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_dependency_that_fails_to_load_still_counts_and_the_login_bundle_loads()
    {
        // missing.bundle is never written and stands first, so its failure comes before
        // common.bundle. If a failed dependency did not count as finished, the wait for the login
        // bundle would not end and UntilMain would fail.
        List(Packaged("list.txt"), "login.bundle:\n[missing.bundle;common.bundle;]\n" + Page + "\n", checkContainer: true);
        _world.Boot();
        UntilMain();
        Assert.Contains(_world.Box.Log.Messages, m => m.Contains("missing.bundle]不存在", StringComparison.Ordinal));
        Assert.Equal(1, _world.MainLoads);
    }

    [Fact]
    public void A_downloaded_list_and_bundle_win_over_the_packaged_ones()
    {
        // The packaged list has no line for the login page, so reaching "Main" has to come from
        // the downloaded list.
        List(Packaged("list.txt"), "nothing.bundle:\n{Assets/a.txt}\n", checkContainer: true);
        List(Persistent("list.txt"), "login.bundle:\n" + Page + "\n", checkContainer: true);
        Bundle(Persistent("login.bundle"), "login.bundle", []);
        _world.Boot();
        UntilMain();
        Assert.Contains("[CLogin] listFilePath: " + Persistent("list.txt"), _world.Box.Log.Messages);
        Assert.Contains("[CLogin] Login Res AB：" + Persistent("login.bundle"), _world.Box.Log.Messages);
    }

    /// <summary>
    /// The rows give the list text and a fragment of the logged reason: a container that does not
    /// decrypt, a list without the page's asset line, a bundle name that climbs out of its folder,
    /// and a dependency given as an absolute path. Name checking thus covers both section names and
    /// dependencies.
    /// </summary>
    [Theory]
    [InlineData("damaged container", "does not decrypt")]
    [InlineData("nothing.bundle:\n{Assets/a.txt}\n", "no login asset line")]
    [InlineData("../../login.bundle:\n" + Page + "\n", "refused bundle name [../../login.bundle]")]
    [InlineData("login.bundle:\n[/etc/common.bundle;]\n" + Page + "\n", "refused bundle name [/etc/common.bundle]")]
    public void A_downloaded_list_that_does_not_read_falls_back_to_the_packaged_copy(string downloaded, string reason)
    {
        List(Packaged("list.txt"), "login.bundle:\n[common.bundle;]\n" + Page + "\n", checkContainer: true);
        if (downloaded == "damaged container")
        {
            // Encrypted with the same key as a good list, so the five missing bytes are the only
            // thing wrong with it.
            var whole = AES.EncryptCheck(Encoding.UTF8.GetBytes("login.bundle:\n" + Page), Sharper.GetTheTwoKey(""));
            Directory.CreateDirectory(Path.GetDirectoryName(Persistent("list.txt"))!);
            File.WriteAllBytes(Persistent("list.txt"), whole[..^5]); // cut short, as an interrupted download leaves it
        }
        else
        {
            List(Persistent("list.txt"), downloaded, checkContainer: true);
        }
        _world.Boot();
        UntilMain();
        var messages = _world.Box.Log.Messages.ToList();
        // One message must hold both the downloaded list's path and the reason, so a complaint
        // about the packaged list does not satisfy this check.
        Assert.Contains(messages, m => m.StartsWith("[CLogin] list.txt [" + Persistent("list.txt") + "]", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
        Assert.Contains("[CLogin] The downloaded list.txt does not read; using the packaged copy", messages);
        Assert.Contains("[CLogin] Login Res AB：" + Packaged("login.bundle"), messages);
        Assert.Equal(1, _world.MainLoads);
    }

    /// <summary>
    /// Compared as a whole message, so Assert.Single on it counts the fallbacks within one start.
    /// </summary>
    private const string FallbackLine = "[CLogin] The downloaded list.txt does not build the login page; using the packaged list.txt and its bundles once";
    private const string StopLine = "[CLogin] No login page object: the launch flow stops here";

    /// <summary>Downloaded lists that read but do not give the page, with a downloaded bundle where the case needs one.</summary>
    public static TheoryData<string, string?> DownloadedListsWithoutAPage => new()
    {
        { "ghost.bundle:\n" + Page + "\n", null }, // names a bundle that is nowhere
        { "login.bundle:\n[login.bundle;]\n" + Page + "\n", "login.bundle" }, // depends on itself
        { "common.bundle:\n" + Page + "\n", null }, // a bundle without the page object
        { "login.bundle:\n" + Page + "\n", "damaged" }, // the downloaded bundle does not read
    };

    /// <summary>
    /// The second argument chooses the downloaded bundle: null writes none, "damaged" puts
    /// unreadable bytes at login.bundle, and any other value builds a real bundle of that name.
    /// </summary>
    [Theory]
    [MemberData(nameof(DownloadedListsWithoutAPage))]
    public void A_downloaded_list_that_does_not_give_the_page_falls_back_to_the_packaged_list_and_bundles(string downloaded, string? downloadedBundle)
    {
        List(Packaged("list.txt"), "login.bundle:\n[common.bundle;]\n" + Page + "\n", checkContainer: true);
        List(Persistent("list.txt"), downloaded, checkContainer: true);
        // Has to follow the List call for the persistent path, which creates the folder this
        // direct write needs.
        if (downloadedBundle == "damaged") File.WriteAllBytes(Persistent("login.bundle"), Encoding.UTF8.GetBytes("not a bundle"));
        else if (downloadedBundle != null) Bundle(Persistent(downloadedBundle), downloadedBundle, []);

        // Every start: the downloaded list is kept, and each start falls back once.
        for (var start = 0; start < 2; start++)
        {
            var manager = _world.Boot();
            UntilMain();
            var messages = _world.Box.Log.Messages.ToList();
            Assert.True(manager.loginMain != null, string.Join("\n", messages));
            Assert.Equal(1, _world.MainLoads);
            Assert.Single(messages, FallbackLine);
            Assert.DoesNotContain(StopLine, messages);
            // The fallback reads the packaged list and the packaged bundles, downloaded copies left aside.
            Assert.Contains("[CLogin] Login Res AB：" + Packaged("login.bundle"), messages);
            Assert.Contains("[CLogin] Depens AB：" + Packaged("common.bundle"), messages);
            Assert.True(File.Exists(Persistent("list.txt")));
            // The checks above expect one load and one fallback line per start, so the second pass
            // relies on Relaunch beginning with a fresh count and log.
            _world.Relaunch();
        }
    }

    [Fact]
    public void When_the_packaged_list_does_not_give_the_page_either_the_flow_stops_after_one_fallback()
    {
        // Both lists read correctly but name bundles that were never written, so the failure comes
        // when the page is built and not when the list is parsed.
        List(Packaged("list.txt"), "ghost.bundle:\n" + Page + "\n", checkContainer: true);
        List(Persistent("list.txt"), "other-ghost.bundle:\n" + Page + "\n", checkContainer: true);
        var manager = _world.Boot();
        _world.StepUntil(() => _world.Box.Log.Messages.Contains(StopLine), "the flow did not stop:\n" + string.Join("\n", _world.Box.Log.Messages));
        // Ten further steps give a late "Main" load or a second fallback time to appear before the
        // counts are checked.
        _world.Host.Step(10);

        Assert.Single(_world.Box.Log.Messages, FallbackLine);
        Assert.Single(_world.Box.Log.Messages, StopLine);
        Assert.Null(manager.loginMain);
        Assert.Equal(0, _world.MainLoads);
    }

    /// <summary>
    /// With null no list.txt is written at all; the other row is a readable list that does not
    /// mention the login page. Neither case has a downloaded list.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing or empty")]
    [InlineData("common.bundle:\n{Assets/common.bundle.txt}\n", "no login asset line")]
    public void Without_a_readable_list_the_flow_stops_before_main(string? packaged, string reason)
    {
        if (packaged != null) List(Packaged("list.txt"), packaged, checkContainer: false);
        var manager = _world.Boot();
        // "Main" is not expected here, so the wait ends on the failure line, which must carry the
        // list prefix and the reason together.
        _world.StepUntil(() => _world.Box.Log.Messages.Any(m => m.StartsWith("[CLogin] list.txt [", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal)),
            "no list.txt failure line:\n" + string.Join("\n", _world.Box.Log.Messages));
        _world.Host.Step(10);
        Assert.Null(manager.loginMain);
        Assert.Equal(0, _world.MainLoads);
    }
}
