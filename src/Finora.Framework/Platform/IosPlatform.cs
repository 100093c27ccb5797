using System.Text.Json;
using Finora.Engine;
using Pelo;

/// <summary>
/// The iOS bridge: outward calls reach the iOS native side (on iOS, when one is present), and native
/// answers arrive as JSON messages addressed to its scene object "IosPlatform". Elsewhere the outward
/// calls only log.
/// </summary>
public sealed class IosPlatform : Behaviour
{
    /// <summary>Name of the bridge's scene object; native answers are addressed to it.</summary>
    public const string ObjectName = "IosPlatform";

    /// <summary>The SDK set-up answer's callback key, also broadcast on the bus.</summary>
    public const string InitSdkCallbackKey = "onInitSDKCallBack";

    private static IosPlatform? instance;

    /// <summary>The iOS native side; the desktop stand-in when emulating iOS, none elsewhere.</summary>
    public static IIosNativeSide? NativeSide { get; set; }

    public static IosPlatform Instance => ServiceObject.Get(ref instance, ObjectName);

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void CallOCFunc(string ocFuncName, string luaClassName, string luaFuncName, string cbkey, string jsonData)
    {
        Debug.Log("CallOCFunc:" + ocFuncName + cbkey + "|" + jsonData);
        Native?.Call(ocFuncName, luaClassName, luaFuncName, cbkey, jsonData);
    }

    public void CallOCFunc(string ocFuncName, string eventName, string jsonData)
    {
        Debug.Log("CallOCFunc:" + ocFuncName + "|" + eventName + "|" + jsonData);
        Native?.Call(ocFuncName, eventName, jsonData);
    }

    /// <summary>A native function answering at once; the empty text without a native side.</summary>
    public string CallOCFuncEa(string ocFuncName, string jsonData)
    {
        Debug.Log("CallOCFuncEa:" + ocFuncName + "|" + jsonData);
        return Native?.CallEa(ocFuncName, jsonData) ?? "";
    }

    /// <summary>
    /// A native answer: to the Lua function LuaName.MethodName, or, without a LuaName, to the fallback
    /// GamePlatform.MissRegisterCallBack (and the SDK set-up answer also onto the bus).
    /// </summary>
    public void CallCSharpFunc(string data)
    {
        Debug.Log("IosPlatform CallCSharpFunc" + data);
        using var json = JsonDocument.Parse(data);
        var root = json.RootElement;
        var luaName = NativeInbound.Text(root, "LuaName");
        if (luaName != "")
        {
            NativeInbound.CallLua(ObjectName, luaName, NativeInbound.Text(root, "MethodName"), data);
            return;
        }
        NativeInbound.CallLuaTrusted(ObjectName, "GamePlatform", "MissRegisterCallBack", data);
        if (NativeInbound.Text(root, "CbKey") == InitSdkCallbackKey)
        {
            Debug.Log("IosPlatform CallPureCSharpFunc InitSDKCSharpCallBack" + data);
            NativeInbound.Broadcast(ObjectName, NativeCallables.InitSdkEvent, data);
        }
    }

    /// <summary>A native answer broadcast on the bus under its "EventName".</summary>
    public void CallPureCSharpFunc(string data)
    {
        Debug.Log("IosPlatform CallPureCSharpFunc" + data);
        using var json = JsonDocument.Parse(data);
        NativeInbound.Broadcast(ObjectName, NativeInbound.Text(json.RootElement, "EventName"), data);
    }

    private static IIosNativeSide? Native => Application.platform == RuntimePlatform.IPhonePlayer ? NativeSide : null;
}
