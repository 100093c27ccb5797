using System.Text.Json;
using Finora.Engine;
using Pelo;

/// <summary>
/// Calls Java methods by class and method name, on the Android UI thread or directly on the activity,
/// and receives Java's answers as JSON messages addressed to its scene object "AndroidPlatform".
/// Every outward call catches any failure, logs it and returns the neutral value.
/// </summary>
public sealed class AndroidPlatform : Behaviour
{
    /// <summary>Name of the bridge's scene object; native answers are addressed to it.</summary>
    public const string ObjectName = "AndroidPlatform";

    /// <summary>The engine's Java player class, whose static field "currentActivity" holds the activity.</summary>
    public const string PlayerClass = "com.finora.player.FinoraPlayer";

    private static AndroidPlatform? instance;
    private AndroidJavaObject? _activity;

    // Java objects made by this bridge, one per class; touched only on the Android UI thread.
    private readonly Dictionary<string, AndroidJavaObject> _delegate = new(StringComparer.Ordinal);

    /// <summary>The bridge, created with its surviving scene object (and initialised) on first access.</summary>
    public static AndroidPlatform Instance => ServiceObject.Get(ref instance, ObjectName, created => created.Init());

    /// <summary>Reads the current activity from the player class; absent when that fails.</summary>
    public void Init()
    {
        try
        {
            using var player = new AndroidJavaClass(PlayerClass);
            _activity = player.GetStatic<AndroidJavaObject>("currentActivity");
        }
        catch (Exception e)
        {
            _activity = null;
            Debug.LogError("AndroidPlatform Init error:" + e.Message);
        }
    }

    /// <summary>True when the activity was read.</summary>
    public bool HasActivity => _activity != null;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        Debug.Log("AndroidPlatform OnDestroy");
    }

    /// <summary>Calls an instance method of this bridge's object of the class, on the UI thread.</summary>
    public void CallJavaFunc(string javaClassName, string javaFuncName, params object?[] args) =>
        PostToUiThread("CallJavaFunc error:", javaClassName, javaFuncName, args, isStatic: false);

    /// <summary>Calls a static method of the class (through this bridge's object of it), on the UI thread.</summary>
    public void CallJavaStaticFunc(string javaClassName, string javaFuncName, params object?[] args) =>
        PostToUiThread("CallJavaStaticFunc error:", javaClassName, javaFuncName, args, isStatic: true);

    public void CallJavaActivityFunc(string javaFuncName, params object?[] args)
    {
        if (_activity is null) return;
        try { _activity.Call(javaFuncName, args); }
        catch (Exception e) { Debug.LogError("CallJavaActivityFunc error:" + e.Message); }
    }

    public void CallJavaActivityStaticFunc(string javaFuncName, params object?[] args)
    {
        if (_activity is null) return;
        try { _activity.CallStatic(javaFuncName, args); }
        catch (Exception e) { Debug.LogError("CallJavaActivityStaticFunc error:" + e.Message); }
    }

    public string CallJavaActivityFuncGetString(string javaFuncName, params object?[] args) =>
        ActivityCall("CallJavaActivityFuncGetString error:", javaFuncName, args, "");

    /// <summary>An activity method returning text, with one text argument.</summary>
    public string CallNativeFuncGetString(string javaFuncName, string args) =>
        ActivityCall("CallNativeFuncGetString1 error:", javaFuncName, [args], "");

    /// <summary>An activity method returning text, without arguments.</summary>
    public string CallNativeFuncGetString(string javaFuncName) =>
        ActivityCall("CallNativeFuncGetString2 error:", javaFuncName, [], "");

    public int CallNativeFuncGetInt(string javaFuncName) => ActivityCall("CallNativeFuncGetInt error:", javaFuncName, [], -1);

    public int CallJavaActivityFuncGetInt(string javaFuncName, params object?[] args) =>
        ActivityCall("CallJavaActivityFuncGetInt error:", javaFuncName, args, -1);

    /// <summary>Makes no call: kept for scripts that probe the bridge.</summary>
    public void CallJavaFuncTest(string javaClassName, string javaFuncName, params object?[] args) { }

    /// <summary>A Java message: calls the Lua function "MethodName" of module "LuaName" with the whole text.</summary>
    public void CallCSharpFunc(string data)
    {
        using var json = JsonDocument.Parse(data);
        var root = json.RootElement;
        NativeInbound.CallLua(ObjectName, NativeInbound.Text(root, "LuaName"), NativeInbound.Text(root, "MethodName"), data);
    }

    /// <summary>A Java message: broadcasts the whole text on the event bus under "EventName".</summary>
    public void CallPureCSharpFunc(string data)
    {
        using var json = JsonDocument.Parse(data);
        NativeInbound.Broadcast(ObjectName, NativeInbound.Text(json.RootElement, "EventName"), data);
    }

    private T ActivityCall<T>(string errorPrefix, string javaFuncName, object?[] args, T neutral)
    {
        if (_activity is null) return neutral;
        try { return _activity.Call<T>(javaFuncName, args); }
        catch (Exception e)
        {
            Debug.LogError(errorPrefix + e.Message);
            return neutral;
        }
    }

    private void PostToUiThread(string errorPrefix, string javaClassName, string javaFuncName, object?[] args, bool isStatic)
    {
        try
        {
            var activity = _activity ?? throw new InvalidOperationException("no current activity");
            activity.Call("runOnUiThread", new AndroidJavaRunnable(() => RunOnUiThread(javaClassName, javaFuncName, args, isStatic)));
        }
        catch (Exception e)
        {
            Debug.LogError(errorPrefix + e.Message);
        }
    }

    // On the UI thread: a failure here is that thread's and is not reported to the caller.
    private void RunOnUiThread(string javaClassName, string javaFuncName, object?[] args, bool isStatic)
    {
        if (!_delegate.TryGetValue(javaClassName, out var target))
        {
            target = new AndroidJavaObject(javaClassName);
            _delegate[javaClassName] = target;
        }
        if (isStatic) target.CallStatic(javaFuncName, args);
        else target.Call(javaFuncName, args);
    }
}
