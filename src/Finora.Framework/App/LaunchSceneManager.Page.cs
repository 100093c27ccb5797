using Finora.Engine;
using Finora.Engine.UI;
using Pelo;
using Object = Finora.Engine.Core.Object;

public sealed partial class LaunchSceneManager
{
    /// <summary>Child of the launch object whose children are the bars above and below the page on tall screens.</summary>
    public const string BorderName = "Border";

    /// <summary>Paths under the page hidden when it is built.</summary>
    public static readonly string[] HiddenPaths =
    [
        "Canvas/Logo", "Canvas/Last", "Canvas/Self", "Canvas/VersionInfo", "Canvas/Notice",
        "Canvas/Scroll", "Canvas/BtnList", "Canvas/Agree",
    ];

    /// <summary>The review login page's buttons: path under the page, name passed to Lua, whether the page adds the button.</summary>
    public static readonly (string Path, string Name, bool Added)[] ButtonPaths =
    [
        ("Canvas/Scroll/Acct_Btn", "Account", false),
        ("Canvas/Scroll/Notice_Btn", "Notice", false),
        ("Canvas/BtnList/LoginBtn_Appstore", "AppStore", false),
        ("Canvas/BtnList/LoginBtn_Quick", "Guest", false),
        ("Canvas/BtnList/LoginBtn_WX", "WeiXin", false),
        ("Canvas/Agree/Agree_Image", "Agreement", true),
        ("ImageBtn", "Age", true),
    ];

    /// <summary>
    /// The cast comes before the division so that the ratio keeps its fraction.
    /// </summary>
    private float ScreenAspect => (float)Screen.width / Screen.height;

    private float ReferenceAspect => (float)screenW / screenH;

    /// <summary>
    /// Strictly narrower: at exactly 1920:1080 no bars are shown.
    /// </summary>
    private bool ScreenNarrowerThanReference => ScreenAspect < ReferenceAspect;

    /// <summary>
    /// Wider screens than 1920 by 1080 match the canvas to the height; others match the width and give
    /// each "Border" bar the height (H - 1080) / 2, H being the reference width's screen height.
    /// </summary>
    private void FitLayout()
    {
        // CreateLoginUI reads this field later. Without the object the method ends here and the
        // scaler keeps its settings.
        border = transform.Find(BorderName);
        if (border == null) return;
        border.gameObject.SetActive(false);
        var scaler = GetComponent<CanvasScaler>();
        if (ScreenAspect > ReferenceAspect)
        {
            if (scaler != null) scaler.matchWidthOrHeight = 1;
            return;
        }
        if (scaler != null) scaler.matchWidthOrHeight = 0;
        // Height of the screen in canvas units once the width is matched. On 2048 by 1536 this is
        // 1920 * 1536 / 2048 = 1440, so each bar gets (1440 - 1080) * 0.5 = 180.
        var height = screenW * Screen.height / Screen.width;
        var bar = height > screenH ? (height - screenH) * 0.5f : 0f;
        for (var i = 0; i < border.childCount; i++)
        {
            if (border.GetChild(i) is RectTransform child) child.sizeDelta = new Vector2(child.sizeDelta.x, bar);
        }
    }

    /// <summary>Raised when the launch flow stops for want of a login page object (the game never starts).</summary>
    public static event Action? FlowStopped;

    /// <summary>Raised when the review login page is shown: the launch flow waits for the player.</summary>
    public static event Action? WaitingForPlayer;

    /// <summary>Builds the login page from the page object; on iOS and in the editor settles the review state.</summary>
    private void CreateLoginUI(GameObject? page)
    {
        if (page == null)
        {
            Log("No login page object: the launch flow stops here");
            FlowStopped?.Invoke();
            return;
        }
        var showBorder = border != null && ScreenNarrowerThanReference;
        loginMain = Object.Instantiate(page, transform, false).transform;
        if (showBorder)
        {
            border!.gameObject.SetActive(true);
            // The bars frame the page: drawn over its edges.
            border.SetAsLastSibling();
        }
        foreach (var path in HiddenPaths) SetActive(false, path);
        HideChildren("Canvas/Scroll");
        HideChildren("Canvas/BtnList");

        if (Application.platform != RuntimePlatform.IPhonePlayer && !Application.isEditor)
        {
            if (!Application.isMobilePlatform && PCPlatform.Sdk is DesktopPcSdk sdk)
            {
                LogInOnDesktop(sdk);
                return;
            }
            Debug.Log("LaunchSceneManager.CreateLoginUI()GotoMainScene");
            GotoMainScene(null);
            return;
        }

        packageNo = CallOCFuncEa("getChannelNoEa", AppConst.DefaultChannel);
        versionCode = CallOCFuncEa("appVersionCodeEa", "1");
        if (GetAppStoreReviewState(versionCode))
        {
            Log("Local State: True");
            Main.isAppStoreReviewed = true;
            StartStateRequests(null);
            GotoMainScene(null);
            return;
        }
        ShowReviewLoginPage();
    }

    private void ShowReviewLoginPage()
    {
        SetActive(true, "Canvas/Scroll");
        SetActive(true, "Canvas/BtnList");
        SetActive(true, "Canvas/Agree");

        agreement = loginMain!.Find("Canvas/Agree")?.GetComponent<Toggle>();
        if (agreement != null)
        {
            agreement.SetIsOnWithoutNotify(Settings.GetInt(KEY_LOGIN_AGREE, 0) == 1);
            agreement.onValueChanged.AddListener(on =>
            {
                Settings.SetInt(KEY_LOGIN_AGREE, on ? 1 : 0);
                Settings.Save();
            });
        }

        var weChat = CallOCFuncEaEx("checkThirdAppInstalledEa", "{\"appName\":\"weision\"}", "0") == "1";
        foreach (var (path, name, added) in ButtonPaths)
        {
            var target = loginMain.Find(path);
            if (target == null)
            {
                Log("Login page has no " + path);
                continue;
            }
            var button = target.GetComponent<Button>() ?? (added ? target.gameObject.AddComponent<Button>() : null);
            if (button == null)
            {
                Log("Login page object " + path + " has no button");
                continue;
            }
            target.gameObject.SetActive(name != "WeiXin" || weChat);
            var pressed = name;
            button.onClick.AddListener(() => OnLoginButton(pressed));
            Remember(name, button);
        }
        WaitingForPlayer?.Invoke();
    }

    /// <summary>
    /// Fills the fields that GotoMainScene goes through to make the buttons non-interactable.
    /// </summary>
    private void Remember(string name, Button button)
    {
        switch (name)
        {
            case "Account": btnAccount = button; break;
            case "Notice": btnNotice = button; break;
            case "AppStore": btnAppStore = button; break;
            case "Guest": btnGuest = button; break;
            case "WeiXin": btnWeiXin = button; break;
            case "Agreement": btnAgree = button; break;
            case "Age": btnAge = button; break;
        }
    }

    private void HideChildren(string path)
    {
        if (loginMain?.Find(path) is not { } parent) return;
        for (var i = 0; i < parent.childCount; i++) parent.GetChild(i).gameObject.SetActive(false);
    }

    /// <summary>A login button press: taken at most once per <see cref="BtnLockTime"/> of game time and while no request runs.</summary>
    private void OnLoginButton(string name)
    {
        // After a press accepted at 10 s, one at 14 s is dropped (10 > 9) and one at 15 s passes
        // (10 > 10 is false).
        if (btnLockTimer > Time.time - BtnLockTime) return;
        if (_requestRunning || _leftForMain)
        {
            Log("Button " + name + " ignored: a state request is running");
            return;
        }
        ShowWaitingTip();
        btnLockTimer = Time.time;
        // The completion runs after a failed request too, so an unreachable server delays the
        // login but does not block it.
        StartStateRequests(() => GotoMainScene(name));
    }

    /// <summary>The desktop player logs in through the PC SDK while the waiting tip shows, then leaves for "Main".</summary>
    private void LogInOnDesktop(DesktopPcSdk sdk)
    {
        ShowWaitingTip();
        var login = new DesktopLogin(sdk, ClassLogTag + " ", ShowTipText);
        StartFrameTask(login.Run(() =>
        {
            Debug.Log("LaunchSceneManager.CreateLoginUI()GotoMainScene");
            GotoMainScene(null);
        }));
    }

    private Text? _tipInfo;

    private void ShowWaitingTip()
    {
        var tip = GetPrefab("LoadingUI_LaunchScene");
        if (tip == null) return;
        var shown = Object.Instantiate(tip, transform, false);
        _tipInfo = shown.transform.Find("Info")?.GetComponent<Text>();
        ShowTipText(WaitingTipText);
    }

    private void ShowTipText(string text)
    {
        if (_tipInfo != null) _tipInfo.text = text;
    }
}
