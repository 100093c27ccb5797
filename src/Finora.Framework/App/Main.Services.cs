using System.Text.Json;
using Finora.Engine;

namespace Pelo;

/// <summary>The services <see cref="Main"/> drives: the network pump, the collision world's tick, the SDK result, the network stop.</summary>
public partial class Main
{
    /// <summary>Event-bus key of the native SDK's initialisation result.</summary>
    public const string InitSdkEventKey = "InitSDKCSharpCallBack";

    /// <summary>Settings key the SDK result code is stored under (−1 for a malformed result).</summary>
    public const string LoginInitSdkKey = "LoginInitSDK";

    private static readonly Action<string> SdkListener = InitSDKCSharpCallBack;

    /// <summary>The collision world, once <see cref="CreateKoEmtityManager"/> has fetched it.</summary>
    private static KoColliderManager? koColliderManager;

    /// <summary>Sets the collision world's root to <paramref name="guideParent"/>'s object and ticks the world from the next fixed step on.</summary>
    public static void CreateKoEmtityManager(Transform guideParent)
    {
        koColliderManager = KoColliderManager.CreateKoEmtityManager(guideParent);
    }

    /// <summary>Event-bus listener: stores the SDK's result code under "LoginInitSDK", −1 when the data is not as expected.</summary>
    public static void InitSDKCSharpCallBack(string data)
    {
        Debug.Log("InitSDKCSharpCallBack():" + data);
        int code;
        try
        {
            using var json = JsonDocument.Parse(data ?? throw new ArgumentNullException(nameof(data), "no data"));
            if (json.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the data is not a JSON object");
            if (!json.RootElement.TryGetProperty("Code", out var member)) throw new KeyNotFoundException("the JSON object has no member \"Code\"");
            if (member.ValueKind != JsonValueKind.Number || !member.TryGetInt32(out code))
                throw new FormatException("the member \"Code\" is not an integer: " + member.GetRawText());
        }
        catch (Exception e)
        {
            Debug.Log("InitSDKCSharpCallBack() JsonData error:" + e.Message);
            code = -1;
        }
        Settings.SetInt(LoginInitSdkKey, code);
        Settings.Save();
    }

    /// <summary>True once <see cref="CreateKoEmtityManager"/> has been called in this process.</summary>
    internal static bool IsCollisionWorldTicked => koColliderManager != null;

    /// <summary>Back to a process where Lua never asked for the collision world (tests).</summary>
    internal static void ForgetCollisionWorldForTests() => koColliderManager = null;

    // Once per process: every Main registers, but the bus keeps one listener, never removed.
    private static void ListenForSdkResult()
    {
        if (MessengerInternal.GetInvocationList<Action<string>>(InitSdkEventKey).Contains(SdkListener)) return;
        Messenger<string>.AddListener(InitSdkEventKey, SdkListener);
    }

    // On creation, before Lua can queue a connection: a Main created after an earlier one stopped the
    // manager brings it back. Its receiver is set by the Lua manager when a state starts.
    private static void PrepareNetManager()
    {
        var manager = Vg_NetManager.Instance;
        if (!manager.m_Running) manager.StartNetManager();
    }

    /// <summary>First thing of every frame: received messages and connection notices reach Lua.</summary>
    private static void PumpNetwork() => Vg_NetManager.Instance.DespenseReceiveMessage();

    public override void FixedUpdate()
    {
        koColliderManager?.FixedUpdate();
    }

    public override void OnDestroy()
    {
        Vg_NetManager.Instance.StopNetManager();
    }
}
