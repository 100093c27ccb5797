using Finora.Engine;
using Finora.Engine.UI;
using Pelo;
using Object = Finora.Engine.Core.Object;

/// <summary>
/// The launch scene's behaviour: brings a cold start to the scene "Main". Reads the configuration,
/// clears an older installation's resources, loads the login page through "list.txt" and its bundles,
/// settles the store-review state on iOS and in the editor, and leaves for "Main" with the pressed
/// button's name. The launch object survives into "Main" until Lua emits "DestroyCSharpLoginUI".
/// </summary>
public sealed partial class LaunchSceneManager : Behaviour
{
    /// <summary>Prefix of the settings key that stores a version's review flag.</summary>
    public const string KEY_ONLINE_STATE = "KEY_ONLINE_STATE_";

    /// <summary>Settings key of the user-agreement toggle (1 or 0).</summary>
    public const string KEY_LOGIN_AGREE = "Login_Agree";

    public const string ClassLogTag = "[CLogin]";

    /// <summary>Attempts per configuration-server address.</summary>
    public const int MaxRequestTimes = 2;

    /// <summary>Least game time, in seconds, between two accepted login-button presses.</summary>
    public const float BtnLockTime = 5.0f;

    /// <summary>Event-bus key on which Lua removes the launch objects.</summary>
    public const string DestroyEvent = "DestroyCSharpLoginUI";

    /// <summary>The waiting tip's text.</summary>
    public const string WaitingTipText = "快速登录中， 请稍后...";

    /// <summary>The behaviour, set at creation.</summary>
    public static LaunchSceneManager? instance;

    /// <summary>Bundles loaded for the login page; unloaded (objects kept) when leaving for "Main".</summary>
    public readonly List<AssetBundle> loadedABs = new();

    public Button? btnAccount, btnNotice, btnAppStore, btnGuest, btnWeiXin, btnAgree, btnAge;
    public Toggle? agreement;

    public string loginABPath = "";
    public List<string> loginDepenABPaths = new();
    public int loadedCount;
    public Action<AssetBundle?>? callback;
    public AssetBundle? loginAB;
    public Transform? loginMain;
    public int requestTimes;
    public int currUrlIndex;
    public string packageNo = "";
    public string versionCode = "";
    public Transform? border;
    public int screenW = 1920;
    public int screenH = 1080;

    /// <summary>Game time of the last accepted button press; -5 at creation, so the first press is taken.</summary>
    public float btnLockTimer;

    private readonly Action _destroyListener;
    private bool _listening;
    private bool _requestRunning;
    private bool _leftForMain;

    public LaunchSceneManager() => _destroyListener = Destroy;

    public override void Awake()
    {
        Debug.Log("LaunchSceneManager.Awake()");
        instance = this;
        btnLockTimer = -BtnLockTime;
        DontDestroyOnLoad(gameObject);
        Messenger.AddListener(DestroyEvent, _destroyListener);
        _listening = true;
        FitLayout();
    }

    public override void Start() => StartFrameTask(StartTask());

    public override void OnDestroy()
    {
        StopListening();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Writes a line with the "[CLogin] " prefix.</summary>
    public static void Log(string message) => Debug.Log(ClassLogTag + " " + message);

    /// <summary>The named object of the login bundle; in debug mode read from the game's prefab sources.</summary>
    public GameObject? GetPrefab(string name) =>
        loginAB != null ? loginAB.LoadAsset<GameObject>(name) : AppConst.DebugMode ? SourcePrefabs.Find(name) : null;

    /// <summary>Shows or hides the object at <paramref name="path"/> under the login page, if there is one.</summary>
    public void SetActive(bool b, string path)
    {
        if (loginMain != null && loginMain.Find(path) is { } target) target.gameObject.SetActive(b);
    }

    /// <summary>True when the settings hold 1 under the version's review key.</summary>
    public static bool GetAppStoreReviewState(string versionCode) => Settings.GetInt(KEY_ONLINE_STATE + versionCode, 0) == 1;

    public static void SetAppStoreReviewState(string versionCode, bool b)
    {
        Settings.SetInt(KEY_ONLINE_STATE + versionCode, b ? 1 : 0);
        Settings.Save();
    }

    /// <summary>
    /// The iOS bridge's answer when the SDK is in use; otherwise, and when the bridge answers nothing
    /// (an empty answer is no answer: an empty version code would share one review key), the default.
    /// </summary>
    public static string CallOCFuncEa(string funcName, string defaultValue)
    {
        var answer = AppConst.UseSDK ? IosPlatform.Instance.CallOCFuncEa(funcName, "") : "";
        if (answer != "") return answer;
        Log("Call OC Function [" + funcName + "] Failed, Use default value " + defaultValue + " instead");
        return defaultValue;
    }

    public static string CallOCFuncEaEx(string funcName, string jsonData, string defaultValue)
    {
        var answer = AppConst.UseSDK ? IosPlatform.Instance.CallOCFuncEa(funcName, jsonData) : "";
        if (answer != "") return answer;
        Log("Call OC Function [" + funcName + "] jsonData [" + jsonData + "] Failed, Use default value " + defaultValue + " instead");
        return defaultValue;
    }

    /// <summary>
    /// The configuration-server address at <paramref name="index"/> (the last one beyond the end) with the
    /// URL-escaped package number and version code in its query; empty when the server type has none.
    /// </summary>
    public static string GetServerUrl(string packageNo, string versionCode, int index, out int urlCount)
    {
        Log("useServer: " + AppConst.CurServerType);
        var urls = ConfigServers.For(AppConst.CurServerType);
        urlCount = urls.Count;
        if (urlCount == 0) return "";
        return urls[Math.Clamp(index, 0, urlCount - 1)]
            .Replace("{0}", Uri.EscapeDataString(packageNo))
            .Replace("{1}", Uri.EscapeDataString(versionCode));
    }

    /// <summary>Leaves for "Main" once: locks the buttons, unloads the login bundles (objects kept), passes the button's name on.</summary>
    public void GotoMainScene(string? btnType)
    {
        if (_leftForMain)
        {
            Log("Already left for the Main scene; " + (btnType ?? "no button") + " ignored");
            return;
        }
        _leftForMain = true;
        Log("Into Main Scene");
        foreach (var button in new[] { btnAccount, btnNotice, btnAppStore, btnGuest, btnWeiXin, btnAgree, btnAge })
        {
            if (button != null) button.interactable = false;
        }
        foreach (var bundle in loadedABs) bundle.Unload(false);
        loadedABs.Clear();
        loginAB = null;
        Main.preClickBtnName = btnType;
        if (!SceneManager.CanLoad(MainScene.Name)) MainScene.Register();
        SceneManager.LoadScene(MainScene.Name);
    }

    /// <summary>Removes the bus listener and destroys the launch object with the login page and any waiting tip.</summary>
    public void Destroy()
    {
        StopListening();
        Object.Destroy(gameObject);
    }

    // The bus refuses to remove a listener it does not hold.
    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        Messenger.RemoveListener(DestroyEvent, _destroyListener);
    }
}
