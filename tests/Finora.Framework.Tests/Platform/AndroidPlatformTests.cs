/*
 * Drives AndroidPlatform in both directions against a simulated Java side. Outward tests call
 * activity methods or Java classes and check the returned value, the log and the thread used; work
 * given to the simulated UI thread must be awaited with WaitForUiThread before its effects are
 * read. Inward tests send messages by object name or call the receivers directly, then read what
 * BridgeWorld's Lua recorder got. The platform, the Java classes and the callable lists are shared
 * state, so the class runs in the framework's test collection and is cleaned up after each test.
 */
using Finora.Engine;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Platform;

/// <summary>The Android bridge against the desktop Java side: outward calls, their failures, and Java's answers.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class AndroidPlatformTests : IDisposable
{
    private readonly BridgeWorld _world = new();

    /// <summary>
    /// Platform and Java classes are put in place before a test first touches
    /// AndroidPlatform.Instance, because creating the bridge looks up the player class.
    /// </summary>
    public AndroidPlatformTests()
    {
        Application.platform = RuntimePlatform.Android;
        DesktopAndroidSide.Install();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Polls until the UI thread has no pending work, and fails after ten seconds instead of
    /// hanging. Call it after the calls are queued; the assertions that follow rely on their work
    /// having run.
    /// </summary>
    private static void WaitForUiThread()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DesktopAndroidSide.UiThread!.Pending > 0)
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("the UI thread did not finish");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Instance_is_one_surviving_object_with_the_activity_read()
    {
        var bridge = AndroidPlatform.Instance;
        Assert.Same(bridge, AndroidPlatform.Instance);
        Assert.Equal(AndroidPlatform.ObjectName, bridge.gameObject.name);
        Assert.True(bridge.HasActivity);
        // DestroyImmediate takes effect within the call, so the OnDestroy line can be checked at
        // once. The next Instance must then be a new object and not the destroyed one.
        Finora.Engine.Object.DestroyImmediate(bridge.gameObject);
        Assert.Contains("AndroidPlatform OnDestroy", _world.Log.Messages);
        Assert.NotSame(bridge, AndroidPlatform.Instance);
    }

    [Fact]
    public void Without_a_player_class_init_logs_and_activity_calls_return_neutral_values_without_touching_java()
    {
        // Removes the classes the constructor installed. It must come before Instance is first
        // read, since the bridge looks for the player class while it is being created.
        JavaVm.Reset();
        var bridge = AndroidPlatform.Instance;
        Assert.Contains("AndroidPlatform Init error:java.lang.ClassNotFoundException: " + AndroidPlatform.PlayerClass, _world.Log.Messages);
        // Drops the Init error just checked, so the empty log at the end proves that the calls
        // below logged nothing of their own.
        _world.Log.Clear();
        Assert.Equal(-1, bridge.CallNativeFuncGetInt("getVersionCode"));
        Assert.Equal("", bridge.CallNativeFuncGetString("getChannelNo"));
        Assert.Equal(-1, bridge.CallJavaActivityFuncGetInt("getVersionCode"));
        bridge.CallJavaActivityFunc("exitGame");
        Assert.False(Application.IsQuitRequested);
        Assert.Empty(_world.Log.Messages);
    }

    [Fact]
    public void Two_calls_for_one_class_make_one_java_object_and_run_in_order_on_the_ui_thread()
    {
        // The callbacks below fill these from the UI thread without a lock; the test reads them
        // after WaitForUiThread, when the queued calls are done.
        var made = 0;
        var calls = new List<string>();
        var threads = new HashSet<string?>();
        JavaVm.Register(new JavaClassDefinition("com.example.Counter")
            .Constructor(_ => { made++; return new object(); })
            .Method("first", (_, args) => { calls.Add("first " + string.Join(",", args)); threads.Add(Thread.CurrentThread.Name); return null; })
            .StaticMethod("second", args => { calls.Add("second " + string.Join(",", args)); threads.Add(Thread.CurrentThread.Name); return null; }));
        var bridge = AndroidPlatform.Instance;

        bridge.CallJavaFunc("com.example.Counter", "first", "a", 1.0);
        bridge.CallJavaStaticFunc("com.example.Counter", "second", "b");
        WaitForUiThread();

        // One constructor run covers both the instance call and the static call. The argument 1.0
        // is joined as "1", and the set holds a single name because both calls ran on the same
        // thread.
        Assert.Equal(1, made);
        Assert.Equal(["first a,1", "second b"], calls);
        Assert.Equal(["Android UI thread"], threads);
    }

    [Fact]
    public void A_java_failure_on_the_ui_thread_is_that_threads_and_reaches_no_caller()
    {
        AndroidPlatform.Instance.CallJavaFunc("com.example.Missing", "anything");
        WaitForUiThread();
        // The lookup fails on the UI thread, after CallJavaFunc has returned, so the failure
        // appears in that thread's log line and the caller's own "CallJavaFunc error:" must be
        // absent.
        Assert.Contains(_world.Log.Messages, m => m.StartsWith("exception on the Android UI thread: java.lang.ClassNotFoundException: com.example.Missing"));
        Assert.DoesNotContain(_world.Log.Messages, m => m.StartsWith("CallJavaFunc error:"));
    }

    /// <summary>
    /// Each row holds the log prefix, the call and the value returned on failure: -1 for integers,
    /// empty text for strings. The prefixes String1 and String2 tell apart the overloads with and
    /// without an argument.
    /// </summary>
    public static TheoryData<string, Func<AndroidPlatform, object>, object> UnknownActivityMethods => new()
    {
        { "CallNativeFuncGetInt error:", b => b.CallNativeFuncGetInt("noSuchMethod"), -1 },
        { "CallJavaActivityFuncGetInt error:", b => b.CallJavaActivityFuncGetInt("noSuchMethod", 1.0), -1 },
        { "CallNativeFuncGetString1 error:", b => b.CallNativeFuncGetString("noSuchMethod", "x"), "" },
        { "CallNativeFuncGetString2 error:", b => b.CallNativeFuncGetString("noSuchMethod"), "" },
        { "CallJavaActivityFuncGetString error:", b => b.CallJavaActivityFuncGetString("noSuchMethod"), "" },
    };

    [Theory]
    [MemberData(nameof(UnknownActivityMethods))]
    public void An_unknown_activity_method_fails_like_java_with_one_line_and_the_neutral_value(string prefix, Func<AndroidPlatform, object> call, object neutral)
    {
        // The bridge is created before the log is cleared, so lines from its creation cannot upset
        // the check for exactly one line.
        var bridge = AndroidPlatform.Instance;
        _world.Log.Clear();
        Assert.Equal(neutral, call(bridge));
        var line = Assert.Single(_world.Log.Messages);
        Assert.Equal(prefix + "java.lang.NoSuchMethodError: no non-static method \"Lcom/finora/player/FinoraActivity;.noSuchMethod\"", line);
    }

    [Fact]
    public void Device_queries_answer_the_documented_values_and_exit_game_quits()
    {
        var bridge = AndroidPlatform.Instance;
        Assert.Equal(DesktopAndroidSide.ChannelNo, bridge.CallNativeFuncGetString("getChannelNo"));
        Assert.Equal(DesktopAndroidSide.VersionCode, bridge.CallNativeFuncGetInt("getVersionCode"));
        Assert.Equal(DesktopAndroidSide.DeviceId, bridge.CallJavaActivityFuncGetString("getDeviceId"));
        bridge.CallJavaActivityFunc("exitGame");
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void Java_answers_reach_lua_as_messages_on_the_main_thread()
    {
        AndroidPlatform.Instance.CallJavaFunc(DesktopAndroidSide.SdkClass, "login", "Game", "OnLogin", "k1");
        // The answer arrives from another thread at no fixed frame, so frames are stepped until
        // Lua has recorded it. The text after Code is left open by the prefix check below.
        _world.StepUntil(() => _world.Got().Length > 0, "the login answer");
        var got = Assert.Single(_world.Got());
        Assert.StartsWith("Game.OnLogin:{\"LuaName\":\"Game\",\"MethodName\":\"OnLogin\",\"CbKey\":\"k1\",\"Code\":0", got);
    }

    /// <summary>
    /// A row has one of three outcomes: Lua records the call, a warning names why it was dropped,
    /// or both are absent. The last kind, a missing MethodName or text that is not JSON, must leave
    /// an exception in the log.
    /// </summary>
    public static TheoryData<string, string, string[], string?> Inbound => new()
    {
        // receiver, message, what Lua records, the warning logged instead
        { "CallCSharpFunc", """{"LuaName":"Game","MethodName":"OnPay","x":1}""", ["Game.OnPay:{\"LuaName\":\"Game\",\"MethodName\":\"OnPay\",\"x\":1}"], null },
        { "CallCSharpFunc", """{"LuaName":"Other","MethodName":"OnPay"}""", [], "AndroidPlatform dropped a native call of Other.OnPay: the module is not native-callable" },
        { "CallPureCSharpFunc", """{"EventName":"DestroyCSharpLoginUI"}""", [], "AndroidPlatform dropped a native broadcast of \"DestroyCSharpLoginUI\": the event is reserved by the framework" },
        { "CallPureCSharpFunc", """{"EventName":"SomethingElse"}""", [], "AndroidPlatform dropped a native broadcast of \"SomethingElse\": the event is not native-callable" },
        { "CallCSharpFunc", """{"LuaName":"Game"}""", [], null },
        { "CallCSharpFunc", "not json", [], null },
    };

    [Theory]
    [MemberData(nameof(Inbound))]
    public void Inbound_messages_reach_only_what_the_game_made_native_callable(string receiver, string message, string[] expected, string? warning)
    {
        // Reading Instance creates the game object. The message is addressed by object name, so
        // the object has to exist before Send.
        AndroidPlatform.Instance.ToString();
        _world.Log.Clear();
        NativeMessages.Send(AndroidPlatform.ObjectName, receiver, message);
        // One frame is stepped so that the message sent above is delivered before Lua's list is
        // read.
        _world.Host.Step(1, 1f / 60f);
        Assert.Equal(expected, _world.Got());
        if (warning != null) Assert.Contains(warning, _world.Log.Messages);
        if (expected.Length == 0 && warning == null) Assert.Contains(_world.Log.Entries, e => e.Type == LogType.Exception);
    }

    [Fact]
    public void An_allowed_event_is_broadcast_with_the_whole_text()
    {
        // The event must be allowed before the message arrives; otherwise it is dropped with a
        // warning, as the "SomethingElse" row above shows.
        NativeCallables.AllowEvent("PaymentDone");
        string? heard = null;
        Action<string> listener = data => heard = data;
        Messenger<string>.AddListener("PaymentDone", listener);
        try
        {
            AndroidPlatform.Instance.CallPureCSharpFunc("""{"EventName":"PaymentDone","order":7}""");
            Assert.Equal("""{"EventName":"PaymentDone","order":7}""", heard);
        }
        finally
        {
            // Messenger's listeners are static, so one left behind would still be called in later
            // tests.
            Messenger<string>.RemoveListener("PaymentDone", listener);
        }
    }

    [Fact]
    public void A_reserved_event_cannot_be_made_native_callable()
    {
        // Asking for a reserved name does not throw: the request is logged as an error and the
        // event stays disallowed.
        NativeCallables.AllowEvent("DestroyCSharpLoginUI");
        Assert.False(NativeCallables.IsEventAllowed("DestroyCSharpLoginUI"));
        Assert.Contains(_world.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("reserved"));
    }

    [Fact]
    public void With_lua_closed_a_message_calls_nothing_and_says_so()
    {
        // "Game" is still on the allowed list here, so the drop comes from Lua being closed and
        // not from the module check.
        _world.World.Manager.Close();
        AndroidPlatform.Instance.CallCSharpFunc("""{"LuaName":"Game","MethodName":"OnPay"}""");
        Assert.Contains("AndroidPlatform dropped a call of Game.OnPay: Lua is closed", _world.Log.Messages);
    }
}
