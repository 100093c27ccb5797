/*
 * Drives the iOS login page from boot to "Main" and checks the result in the log, the stored
 * settings and the requests two local HTTP servers recorded. InitializeAsync starts the servers
 * before the world, because Start registers their addresses with ConfigServers, the first server
 * ahead of the second. Both servers are given the same review.json path, which Review rewrites to
 * change their answer. Faults set on a server replace, delay or fail its answers, and tests set
 * them before a button press starts the request chain.
 */
using Finora.DevServer.Http;
using Finora.Engine;
using Finora.Engine.UI;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.App;

/// <summary>
/// The review login page on iOS (debug mode, the page from the game's prefab sources) against real
/// configuration servers on loopback: the page, the button press, the request chain, the stored flag.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class ReviewLoginTests : IAsyncLifetime
{
    /// <summary>
    /// CurServerType names the same group under which Start registers the server addresses.
    /// DefaultChannel is the value expected as SubpackageNo in the query when no SDK bridge
    /// supplies a channel.
    /// </summary>
    private const string Config = "DebugMode=true\nCurServerType=Waiwang\nDefaultChannel=10011001001\n";
    private readonly string _root = Directory.CreateTempSubdirectory("finora-launch-").FullName;
    /// <summary>
    /// This field and the two servers are filled by InitializeAsync, which xUnit awaits before the
    /// test method runs, so the null placeholders are not seen by a test.
    /// </summary>
    private LaunchWorld _world = null!;
    private DevHttpServer _first = null!;
    private DevHttpServer _second = null!;

    public async Task InitializeAsync()
    {
        // Each server has its own file root, but the settings path is shared, so one call to
        // Review changes what both would answer.
        _first = await DevHttpServer.StartAsync(new DevHttpServerOptions { FileRoot = Path.Combine(_root, "a"), ReviewSettingsPath = Path.Combine(_root, "review.json") });
        _second = await DevHttpServer.StartAsync(new DevHttpServerOptions { FileRoot = Path.Combine(_root, "b"), ReviewSettingsPath = Path.Combine(_root, "review.json") });
        Start(Config);
    }

    public async Task DisposeAsync()
    {
        // The world goes first so that its launch objects are gone before the servers they talk
        // to. The folder goes last because both servers have their paths inside it.
        _world.Dispose();
        await _first.DisposeAsync();
        await _second.DisposeAsync();
        Directory.Delete(_root, true);
    }

    private void Start(string config)
    {
        _world = new LaunchWorld(RuntimePlatform.IPhonePlayer, config);
        _world.CopyLoginSources();
        // The order matters: the chain asks the first address before it turns to the second.
        // Setting them on each start also undoes a test's own change.
        ConfigServers.Set(ConfigServers.Waiwang, _first.BaseAddress.ToString(), _second.BaseAddress.ToString());
    }

    /// <summary>A second start: the launch objects of the first are gone, settings stay.</summary>
    private void Restart(string config = Config)
    {
        _world.Dispose();
        Start(config);
    }

    /// <summary>
    /// The bool is spelled out by hand because C# would print "True", which is not JSON.
    /// Review(true) writes {"success": true, "ifRev": true}; the flag is at the top level here,
    /// whereas the answers that tests supply directly nest it in "data".
    /// </summary>
    private void Review(bool ifRev) => File.WriteAllText(Path.Combine(_root, "review.json"), $"{{\"success\": true, \"ifRev\": {(ifRev ? "true" : "false")}}}");

    /// <summary>
    /// Counts only requests for the configuration path, so other traffic to the server does not
    /// disturb the numbers.
    /// </summary>
    private int Requests(DevHttpServer server) => server.Requests.For(DevHttpServer.ConfigPath).Count;

    private void UntilMain() => _world.StepUntil(() => _world.MainLoads > 0, "\"Main\" was not loaded:\n" + string.Join("\n", _world.Box.Log.Messages));

    /// <summary>
    /// Uses activeInHierarchy, so an object under a hidden parent counts as not shown. A path that
    /// does not exist throws, so a misspelt name cannot pass for a hidden object.
    /// </summary>
    private static bool Shown(LaunchSceneManager manager, string path) => manager.loginMain!.Find(path)!.gameObject.activeInHierarchy;

    [Fact]
    public void Guest_shows_the_waiting_tip_asks_the_server_and_enters_main_with_its_name()
    {
        var manager = _world.Boot();

        foreach (var path in new[] { "Canvas/Scroll/Acct_Btn", "Canvas/Scroll/Notice_Btn", "Canvas/BtnList/LoginBtn_Appstore", "Canvas/BtnList/LoginBtn_Quick", "Canvas/Agree", "Canvas/Agree/Agree_Image", "ImageBtn" })
            Assert.True(Shown(manager, path), path);
        foreach (var path in new[] { "Canvas/BtnList/LoginBtn_WX", "Canvas/Logo", "Canvas/Last", "Canvas/Self", "Canvas/VersionInfo", "Canvas/Notice" })
            Assert.False(Shown(manager, path), path);
        Assert.NotNull(manager.btnAgree);
        Assert.NotNull(manager.btnAge);

        _world.Click(manager.btnGuest!);
        // Falls back to any child whose name begins with the prefab's name, in case the clone
        // suffix differs; Single then fails if there is no tip or more than one.
        var tip = manager.transform.Find("LoadingUI_LaunchScene(Clone)") ?? manager.transform.Cast<Transform>().Single(t => t.name.StartsWith("LoadingUI_LaunchScene"));
        Assert.Equal(LaunchSceneManager.WaitingTipText, tip.Find("Info")!.GetComponent<Text>()!.text);
        UntilMain();

        Assert.Equal("Guest", Pelo.Main.preClickBtnName);
        Assert.Equal(1, Requests(_first));
        // Without the SDK bridge the channel comes from Config and the version is the default 1.
        Assert.Equal("?SubpackageNo=10011001001&Version=1", _first.Requests.For(DevHttpServer.ConfigPath)[0].Query);
        Assert.Equal(1, _world.Count("[CLogin] Response State: False"));
        Assert.Equal(1, _world.Count("[CLogin] Into Main Scene"));
        Assert.False(manager.btnGuest!.interactable);
        Assert.False(manager.btnAccount!.interactable);
        // Checks that the key exists, not its value: a False answer is stored too, and the next
        // start can then find a state for this version.
        Assert.True(Settings.HasKey("KEY_ONLINE_STATE_1"));
        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_review_flag_is_stored_per_version_and_a_reviewed_version_goes_straight_to_main()
    {
        Review(ifRev: true);
        // The key ends in the version code, and this start runs as version 1.
        Settings.SetInt("KEY_ONLINE_STATE_7", 1); // another version's flag counts for nothing
        var manager = _world.Boot();
        Assert.True(Shown(manager, "Canvas/BtnList"));
        manager.btnGuest!.onClick.Invoke();
        UntilMain();
        Assert.Equal(1, Settings.GetInt("KEY_ONLINE_STATE_1"));
        Assert.True(Pelo.Main.isAppStoreReviewed);

        // The next start: no review page; the background request refreshes the flag for the start after.
        Review(ifRev: false);
        // The flag is static and was set to true by the first start. Clearing it means a true seen
        // later has to come from the stored setting.
        Pelo.Main.isAppStoreReviewed = false;
        _world.Relaunch();
        manager = _world.Boot();
        Assert.Contains("[CLogin] Local State: True", _world.Box.Log.Messages);
        Assert.False(Shown(manager, "Canvas/BtnList"));
        // The background request runs alongside the start, so either outcome is valid: the stored
        // True is still in force, or the server's False has already arrived.
        Assert.True(Pelo.Main.isAppStoreReviewed || _world.Box.Log.Messages.Contains("[CLogin] Response State: False"));
        // No button is pressed on this start, and the name from the first start's Guest press must
        // not carry over.
        Assert.Null(Pelo.Main.preClickBtnName);
        _world.StepUntil(() => _world.Box.Log.Messages.Contains("[CLogin] Response State: False"), "the background request did not answer");
        Assert.Equal(0, Settings.GetInt("KEY_ONLINE_STATE_1"));
        Assert.Equal(1, _world.MainLoads);
    }

    /// <summary>
    /// In the first row the first address fails twice and the second answers at once, which makes
    /// three requests. In the second row both addresses fail twice, and after four requests the
    /// chain gives up and keeps the old state.
    /// </summary>
    [Theory]
    // the second address fails too, requests to each address, the final log line
    [InlineData(false, 2, 1, "[CLogin] Response State: False")]
    [InlineData(true, 2, 2, "[CLogin] Request Timeout, Keep State: False")]
    public void Each_address_is_tried_twice_then_the_next_and_the_completion_runs_once(bool secondFails, int first, int second, string last)
    {
        _first.Faults.FailWith(DevHttpServer.ConfigPath, 503);
        if (secondFails) _second.Faults.FailWith(DevHttpServer.ConfigPath, 500);
        var manager = _world.Boot();
        manager.btnAppStore!.onClick.Invoke();
        UntilMain();
        // Runs on after "Main" so that a completion called a second time would raise the counts
        // below.
        _world.Host.Step(10);

        Assert.Equal((first, second), (Requests(_first), Requests(_second)));
        var messages = _world.Box.Log.Messages.ToList();
        // One error line is expected per failed request: 2 + 0 when the second server answers, 2 +
        // 2 when it fails as well.
        Assert.Equal(first + (secondFails ? second : 0), messages.Count(m => m.StartsWith("[CLogin] Response Error [", StringComparison.Ordinal)));
        Assert.Contains("[CLogin] Request Params: Waiwang,10011001001,1 (urlIndex:1  requestTimes:1)", messages);
        Assert.Equal(1, _world.Count(last));
        Assert.Equal(1, _world.Count("[CLogin] Into Main Scene"));
        Assert.Equal("AppStore", Pelo.Main.preClickBtnName);
        Assert.Equal(1, _world.MainLoads);
        // The key is written only when some server answered; after a full failure it stays absent.
        Assert.Equal(!secondFails, Settings.HasKey("KEY_ONLINE_STATE_1"));
    }

    [Fact]
    public void Without_a_configuration_server_address_the_press_still_enters_main()
    {
        // Called without addresses, this replaces the two that Start registered and leaves the
        // group empty.
        ConfigServers.Set(ConfigServers.Waiwang);
        var manager = _world.Boot();
        manager.btnGuest!.onClick.Invoke();
        UntilMain();
        Assert.Contains("[CLogin] No configuration-server address for Waiwang, Keep State: False", _world.Box.Log.Messages);
        Assert.Equal(("Guest", 0, 0), (Pelo.Main.preClickBtnName, Requests(_first), Requests(_second)));
    }

    /// <summary>
    /// The rows are JSON cut short, a success without data, a flag of the wrong type, and a
    /// well-formed refusal. The last one reads correctly and is logged as state False.
    /// </summary>
    [Theory]
    [InlineData("{\"success\": tru", "[CLogin] Response does not read: ")]
    [InlineData("{\"success\": true}", "[CLogin] Response does not read: ")]
    [InlineData("{\"success\": true, \"data\": {\"ifRev\": \"yes\"}}", "[CLogin] Response does not read: ")]
    [InlineData("{\"success\": false}", "[CLogin] Response State: False")]
    public void A_malformed_answer_is_logged_changes_nothing_and_the_game_goes_on(string body, string line)
    {
        // Starts from a known stored 0 and a cleared flag, so a malformed answer taken as
        // "reviewed" would be visible in either.
        Settings.SetInt("KEY_ONLINE_STATE_1", 0);
        Pelo.Main.isAppStoreReviewed = false;
        _first.Faults.AnswerWith(DevHttpServer.ConfigPath, body);
        var manager = _world.Boot();
        manager.btnGuest!.onClick.Invoke();
        UntilMain();
        Assert.Contains(_world.Box.Log.Messages, m => m.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(0, Settings.GetInt("KEY_ONLINE_STATE_1"));
        Assert.False(Pelo.Main.isAppStoreReviewed);
        // An unreadable body still counts as an answer, so the first address is not asked again,
        // unlike after an error status.
        Assert.Equal(1, Requests(_first));
    }

    [Fact]
    public void An_answer_longer_than_the_limit_is_a_failed_request_and_its_content_is_not_taken()
    {
        Settings.SetInt("KEY_ONLINE_STATE_1", 0);
        Pelo.Main.isAppStoreReviewed = false;
        // The second server must answer False, so a reviewed flag at the end could only have come
        // from the oversized answer.
        Review(false);
        // A well-formed answer saying "reviewed", padded past the limit: taking it would set the flag.
        var padded = "{\"success\": true, \"data\": {\"ifRev\": true}, \"pad\": \"" + new string('x', (int)ConfigServers.MaxAnswerSize) + "\"}";
        // The padding alone is as long as the limit, so the JSON around it takes the body past it
        // whatever value MaxAnswerSize has.
        _first.Faults.AnswerWith(DevHttpServer.ConfigPath, padded);
        var manager = _world.Boot();
        manager.btnGuest!.onClick.Invoke();
        UntilMain();

        var errors = _world.Box.Log.Messages.Where(m => m.StartsWith("[CLogin] Response Error [", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, errors.Length); // the same address once more, then the next one, as for any failure
        Assert.All(errors, e => Assert.True(e.Contains($"limit of {ConfigServers.MaxAnswerSize}", StringComparison.Ordinal), e));
        // The oversized answer fails twice on the first address, then the second server is asked
        // once and its False completes the chain.
        Assert.Equal((2, 1), (Requests(_first), Requests(_second)));
        Assert.False(Pelo.Main.isAppStoreReviewed);
        Assert.Equal(1, _world.Count("[CLogin] Response State: False"));
    }

    [Fact]
    public void Presses_within_the_lock_time_are_ignored_and_a_later_one_starts_no_second_request_chain()
    {
        // The delay is in real time while StepGameTime advances game time. The lock can therefore
        // expire, after 3 + 2.5 = 5.5 game seconds, while the answer is still pending.
        _first.Faults.Delay(DevHttpServer.ConfigPath, TimeSpan.FromSeconds(1.5));
        var manager = _world.Boot();
        var guest = manager.btnGuest!;
        guest.onClick.Invoke();
        var pressedAt = Time.time;
        _world.StepGameTime(3f); // far less real time: the answer is still on its way
        guest.onClick.Invoke();
        manager.btnNotice!.onClick.Invoke();
        // Presses inside the lock are dropped without a log line. Only a press after the lock
        // reaches the check for a running request, which does write one.
        Assert.DoesNotContain(_world.Box.Log.Messages, m => m.Contains("ignored", StringComparison.Ordinal));
        _world.StepGameTime(2.5f);
        // Guards the test's own timing: if the lock time were raised to 5.5 seconds or more, the
        // test would fail here and not at the less obvious check below.
        Assert.True(Time.time - pressedAt > LaunchSceneManager.BtnLockTime);
        guest.onClick.Invoke(); // past the lock, while the first chain runs
        Assert.Contains("[CLogin] Button Guest ignored: a state request is running", _world.Box.Log.Messages);
        UntilMain();
        _world.Host.Step(5);

        Assert.Equal(1, Requests(_first));
        Assert.Equal(1, _world.Count("[CLogin] Into Main Scene"));
        Assert.Equal(1, _world.MainLoads);
        // The repeated presses must not add a second waiting tip beside the first.
        Assert.Single(manager.transform.Cast<Transform>(), t => t.name.StartsWith("LoadingUI_LaunchScene", StringComparison.Ordinal));
    }

    [Fact]
    public void The_agreement_toggle_is_remembered_across_starts()
    {
        var manager = _world.Boot();
        Assert.False(manager.agreement!.isOn);
        _world.Click(manager.agreement.transform.Find("Background")!);
        Assert.True(manager.agreement.isOn);
        Assert.Equal(1, Settings.GetInt(LaunchSceneManager.KEY_LOGIN_AGREE));

        // The second start has to take the toggle's state from the stored setting, as the page
        // objects are built anew.
        _world.Relaunch();
        manager = _world.Boot();
        Assert.True(manager.agreement!.isOn);
        _world.Click(manager.agreement.transform.Find("Background")!);
        Assert.Equal(0, Settings.GetInt(LaunchSceneManager.KEY_LOGIN_AGREE));
        Assert.Equal(0, _world.MainLoads);
    }

    /// <summary>An iOS side that answers a fixed text for every function.</summary>
    private sealed class FixedIosSide(Func<string, string> answer) : IIosNativeSide
    {
        /// <summary>
        /// Chooses the answer by function name alone and ignores the JSON argument.
        /// </summary>
        public string CallEa(string ocFuncName, string jsonData) => answer(ocFuncName);
        public void Call(string ocFuncName, string luaClassName, string luaFuncName, string cbkey, string jsonData) { }
        public void Call(string ocFuncName, string eventName, string jsonData) { }
    }

    /// <summary>
    /// An empty answer counts as a failed call, giving version "1" and the failure line; "42" is
    /// used as it is and leaves no such line.
    /// </summary>
    [Theory]
    // what the iOS side answers for the version code, the version used, whether the failure line is written
    [InlineData("", "1", true)]
    [InlineData("42", "42", false)]
    public void An_empty_version_code_from_the_bridge_takes_the_default(string answer, string version, bool failed)
    {
        // InitializeAsync has already started a world without the SDK, so the test restarts with
        // it switched on. The native side is put in place after that and before Boot, which asks
        // it for the version and channel.
        Restart(Config + "UseSDK=true\n");
        IosPlatform.NativeSide = new FixedIosSide(name => name switch
        {
            "appVersionCodeEa" => answer,
            "getChannelNoEa" => "20001",
            "checkThirdAppInstalledEa" => "1",
            _ => "",
        });
        var manager = _world.Boot();
        // 20001 differs from the channel in Config, which shows that the bridge's value wins over
        // the configured default.
        Assert.Equal(("20001", version), (manager.packageNo, manager.versionCode));
        Assert.Equal(failed, _world.Box.Log.Messages.Contains("[CLogin] Call OC Function [appVersionCodeEa] Failed, Use default value 1 instead"));
        Assert.True(Shown(manager, "Canvas/BtnList/LoginBtn_WX"));
        manager.btnWeiXin!.onClick.Invoke();
        UntilMain();
        Assert.Equal("?SubpackageNo=20001&Version=" + version, _first.Requests.For(DevHttpServer.ConfigPath)[0].Query);
        Assert.Equal("WeiXin", Pelo.Main.preClickBtnName);
    }

    [Fact]
    public void The_query_values_reach_the_server_escaped()
    {
        // The channel contains "&", "=" and a space. Unescaped, it would break into a second
        // Version parameter; escaped, these become %26, %3D and %20 and the value stays whole.
        Restart(Config.Replace("10011001001", "a&Version=9 x"));
        var manager = _world.Boot();
        manager.btnGuest!.onClick.Invoke();
        UntilMain();
        var request = _first.Requests.For(DevHttpServer.ConfigPath).Single();
        Assert.Equal("?SubpackageNo=a%26Version%3D9%20x&Version=1", request.Query);
    }

    [Fact]
    public void DestroyCSharpLoginUI_removes_the_launch_object_once()
    {
        var manager = _world.Boot();
        manager.btnGuest!.onClick.Invoke();
        UntilMain();
        Assert.NotNull(LaunchSceneManager.instance);
        Messenger.Broadcast(LaunchSceneManager.DestroyEvent);
        // One step runs between the broadcast and the checks, so the test does not require the
        // object to vanish within the call itself.
        _world.Host.Step();
        Assert.True(manager.IsDestroyed());
        Assert.Null(LaunchSceneManager.instance);
        Assert.Null(GameObject.Find(LaunchScene.ObjectName));
        // The listener went with it: a send that requires one fails.
        Assert.Throws<BroadcastException>(() => Messenger.Broadcast(LaunchSceneManager.DestroyEvent));
    }
}
