using System.Text.Json;
using Finora.Engine;

namespace Pelo;

/// <summary>
/// Plays the Java side of an Android build on the desktop (under <c>--platform android</c>): the player
/// class with its current activity, the activity's methods, and a small SDK class that answers through
/// native messages. Any other class or method fails as Java would (ClassNotFoundException,
/// NoSuchMethodError). The device queries answer fixed values, listed in docs/lua-api.md.
/// </summary>
public static class DesktopAndroidSide
{
    /// <summary>The activity's Java class.</summary>
    public const string ActivityClass = "com.finora.player.FinoraActivity";

    /// <summary>The stand-in SDK's Java class.</summary>
    public const string SdkClass = "com.finora.sdk.FinoraSdk";

    public const string ChannelNo = "10001";
    public const int VersionCode = 1;
    public const string DeviceId = "finora-desktop-device";
    public const string NetworkType = "wifi";

    private static AndroidUiThread? _uiThread;

    /// <summary>The UI thread that runOnUiThread posts to; null before <see cref="Install"/>.</summary>
    public static AndroidUiThread? UiThread => _uiThread;

    /// <summary>Registers the classes; a second call changes nothing.</summary>
    public static void Install()
    {
        _uiThread ??= new AndroidUiThread();
        var activityClass = Activity(_uiThread);
        var activity = new AndroidJavaObject(activityClass, new object());
        JavaVm.Register(activityClass);
        JavaVm.Register(new JavaClassDefinition(AndroidPlatform.PlayerClass).StaticField("currentActivity", () => activity));
        JavaVm.Register(Sdk());
    }

    /// <summary>Forgets the classes and stops the UI thread (tests).</summary>
    public static void Uninstall()
    {
        JavaVm.Reset();
        _uiThread?.Dispose();
        _uiThread = null;
    }

    private static JavaClassDefinition Activity(AndroidUiThread uiThread) => new JavaClassDefinition(ActivityClass)
        .Method("runOnUiThread", (_, args) =>
        {
            uiThread.Post(args is [AndroidJavaRunnable runnable] ? runnable : throw new ArgumentException("runOnUiThread takes one Runnable"));
            return null;
        })
        .Method("exitGame", (_, _) =>
        {
            Application.Quit();
            return null;
        })
        .Method("getChannelNo", (_, _) => ChannelNo)
        .Method("getVersionName", (_, _) => Application.version)
        .Method("getVersionCode", (_, _) => VersionCode)
        .Method("getDeviceId", (_, _) => DeviceId)
        .Method("getNetworkType", (_, _) => NetworkType)
        .Method("getBatteryLevel", (_, _) => 100)
        .StaticMethod("isEmulator", _ => true);

    // init() answers with the SDK set-up result on the bus; login(luaName, methodName, cbKey) answers
    // that Lua function with a guest account. Both answer as native messages, later, on the main thread.
    private static JavaClassDefinition Sdk() => new JavaClassDefinition(SdkClass)
        .Constructor(_ => new object())
        .Method("init", (_, _) =>
        {
            NativeMessages.Send(AndroidPlatform.ObjectName, "CallPureCSharpFunc",
                JsonSerializer.Serialize(new { EventName = NativeCallables.InitSdkEvent, Code = 0, Result = "ok" }));
            return null;
        })
        .Method("login", (_, args) =>
        {
            NativeMessages.Send(AndroidPlatform.ObjectName, "CallCSharpFunc", JsonSerializer.Serialize(new
            {
                LuaName = Text(args, 0),
                MethodName = Text(args, 1),
                CbKey = Text(args, 2),
                Code = 0,
                Result = JsonSerializer.Serialize(new { userId = DeviceId, userName = "guest" }),
            }));
            return null;
        });

    private static string Text(object?[] args, int index) => index < args.Length ? Convert.ToString(args[index], System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
}
