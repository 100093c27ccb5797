using System.Text;
using System.Text.Json;
using Finora.Engine;
using Pelo;

/// <summary>
/// A name-dispatched facade for the PC SDK. The SDK answers with a message to the scene object
/// "PCPlatform"; the answer reaches Lua through <see cref="CallLuaFunc"/>. Without an SDK (the mobile
/// builds) the SDK operations have no effect.
/// </summary>
public sealed class PCPlatform : Behaviour
{
    /// <summary>Name of the bridge's scene object; SDK answers are addressed to it.</summary>
    public const string ObjectName = "PCPlatform";

    private static readonly HashSet<string> WithData = new(StringComparer.Ordinal)
    {
        "doRegistMobile", "doLoginUsername", "doLoginMobile", "sendSMS", "doPromoteByMobile", "reportProduct", "doLoginLocal", "bindIDCard",
    };

    private static readonly HashSet<string> WithoutData = new(StringComparer.Ordinal)
    {
        "doRegistVisitor", "getAccessToken", "getAccountInfos", "getAccountInfo", "getChannelNo", "getPayWay", "doLogout",
    };

    private static PCPlatform? instance;

    /// <summary>The PC SDK; the desktop SDK on the desktop player, none on the mobile platforms.</summary>
    public static IPcSdk? Sdk { get; set; }

    public static PCPlatform Instance => ServiceObject.Get(ref instance, ObjectName);

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        Debug.Log("PCPlatform OnDestroy");
    }

    /// <summary>Sets the SDK up for <see cref="AppConst.CurServerType"/>.</summary>
    public void Init() => ActiveSdk?.Init(AppConst.CurServerType);

    public void InitWCPCSdk(string appKey, string appSecret, string packageNo, string publicKey, string packageName, string appVersion) =>
        ActiveSdk?.InitApp("WC", appKey, appSecret, packageNo, publicKey, packageName, appVersion);

    public void InitWWPCSdk(string appKey, string appSecret, string packageNo, string publicKey, string packageName, string appVersion) =>
        ActiveSdk?.InitApp("WW", appKey, appSecret, packageNo, publicKey, packageName, appVersion);

    /// <summary>Runs the SDK operation of that name with LuaName, MethodName, CbKey (and jsonData); other names are ignored.</summary>
    public void CallCSharpSdkFunc(string sdkFuncName, params object?[] args)
    {
        var withData = WithData.Contains(sdkFuncName);
        if (!withData && !WithoutData.Contains(sdkFuncName)) return;
        var sdk = ActiveSdk;
        if (sdk is null) return;
        sdk.Call(sdkFuncName, Arg(args, 0), Arg(args, 1), Arg(args, 2), withData ? Arg(args, 3) : null);
    }

    /// <summary>An SDK answer: {"LuaName", "MethodName", "CbKey", "Code", "Result"} handed on to <see cref="CallLuaFunc"/>.</summary>
    public void OnSdkAnswer(string data)
    {
        using var json = JsonDocument.Parse(data);
        var root = json.RootElement;
        var luaName = NativeInbound.Text(root, "LuaName");
        if (!NativeCallables.IsModuleAllowed(luaName))
        {
            Debug.LogWarning(ObjectName + " dropped an SDK answer to " + luaName + ": the module is not native-callable");
            return;
        }
        var secret = root.TryGetProperty("Secret", out var flag) && flag.ValueKind == JsonValueKind.True;
        CallLuaFunc(luaName, NativeInbound.Text(root, "MethodName"), NativeInbound.Text(root, "CbKey"),
            root.GetProperty("Code").GetInt32(), NativeInbound.Text(root, "Result"), secret);
    }

    /// <summary>
    /// Hands an SDK answer to the Lua function MethodName of module LuaName as JSON, fields in this order.
    /// A secret result (an access token) is left out of the log line.
    /// </summary>
    internal void CallLuaFunc(string LuaName, string MethodName, string CbKey, int Code, string Result, bool secretResult = false)
    {
        var json = AnswerJson(LuaName, MethodName, CbKey, Code, Result);
        var logged = secretResult ? AnswerJson(LuaName, MethodName, CbKey, Code, "(" + Result.Length + " characters, not logged)") : json;
        Debug.Log("PCPlatform CallLuaFunc()" + logged);
        NativeInbound.CallLuaTrusted(ObjectName, LuaName, MethodName, json);
    }

    /// <summary>The answer's JSON text: "LuaName", "MethodName", "CbKey", "Code" (a number), "Result".</summary>
    public static string AnswerJson(string luaName, string methodName, string cbKey, int code, string result)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("LuaName", luaName);
            writer.WriteString("MethodName", methodName);
            writer.WriteString("CbKey", cbKey);
            writer.WriteNumber("Code", code);
            writer.WriteString("Result", result);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static IPcSdk? ActiveSdk => Application.isMobilePlatform ? null : Sdk;

    private static string Arg(object?[]? args, int index) => args is not null && index < args.Length ? args[index] switch
    {
        null => "",
        double d => d.ToString(System.Globalization.CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        var v => v.ToString() ?? "",
    } : "";
}
