using System.Text.Json;
using Finora.Engine;

namespace Pelo;

/// <summary>
/// Plays the iOS native functions on the desktop (under <c>--platform ios</c>). Immediate functions
/// answer fixed values; "initSDK" and "login" answer later through native messages to "IosPlatform";
/// an unknown function answers the empty text, or an answer with code -1.
/// </summary>
public sealed class DesktopIosSide : IIosNativeSide
{
    public const string ChannelNo = "10001";
    public const string VersionCode = "1";

    public string CallEa(string ocFuncName, string jsonData) => ocFuncName switch
    {
        "getChannelNoEa" => ChannelNo,
        "appVersionCodeEa" => VersionCode,
        "checkThirdAppInstalledEa" => "0",
        _ => Unknown(ocFuncName),
    };

    public void Call(string ocFuncName, string luaClassName, string luaFuncName, string cbkey, string jsonData)
    {
        var (luaName, code, result) = ocFuncName switch
        {
            // The set-up answer comes without a Lua target, so the bridge routes it to its fallback and the bus.
            "initSDK" => ("", 0, "ok"),
            "login" => (luaClassName, 0, JsonSerializer.Serialize(new { userId = "finora-ios-device", userName = "guest" })),
            _ => (luaClassName, -1, "unknown function " + ocFuncName),
        };
        var cbKey = ocFuncName == "initSDK" ? IosPlatform.InitSdkCallbackKey : cbkey;
        NativeMessages.Send(IosPlatform.ObjectName, "CallCSharpFunc",
            JsonSerializer.Serialize(new { LuaName = luaName, MethodName = luaFuncName, CbKey = cbKey, Code = code, Result = result }));
    }

    public void Call(string ocFuncName, string eventName, string jsonData) =>
        NativeMessages.Send(IosPlatform.ObjectName, "CallPureCSharpFunc",
            JsonSerializer.Serialize(new { EventName = eventName, Code = 0, Result = jsonData }));

    private static string Unknown(string ocFuncName)
    {
        Debug.LogWarning("iOS side: no function " + ocFuncName);
        return "";
    }
}
