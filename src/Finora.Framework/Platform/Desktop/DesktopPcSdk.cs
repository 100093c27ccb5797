using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Finora.Engine;

namespace Pelo;

/// <summary>
/// The PC SDK of the desktop player: visitor registration, login by user name, the access token, account
/// info and logout, against an account server's HTTP API (the dev server's in development). Other
/// operations answer <see cref="NotSupported"/>. Answers go to "PCPlatform" as native messages.
/// The application secret is never built in: it comes from the set-up call or from the setting
/// FINORA_PC_SDK_SECRET, signs each request, and is never logged.
/// </summary>
public sealed class DesktopPcSdk : IPcSdk, IDisposable
{
    /// <summary>Answer codes: success, a request the server refused, a transport failure, an operation this SDK lacks.</summary>
    public const int Ok = 0, Refused = 1, Failed = -1, NotSupported = -2;

    /// <summary>The environment setting that holds the application secret.</summary>
    public const string SecretVariable = "FINORA_PC_SDK_SECRET";

    /// <summary>Request header of the application key and of the body's HMAC-SHA256 signature.</summary>
    public const string AppKeyHeader = "X-Finora-App-Key", SignatureHeader = "X-Finora-Signature";

    private readonly HttpClient _http;
    private string _appKey = "";
    private byte[] _secret = [];
    private string? _token;

    /// <param name="accountServer">Base address of the account API ("http://127.0.0.1:8080/").</param>
    public DesktopPcSdk(Uri accountServer)
    {
        _http = new HttpClient { BaseAddress = accountServer, Timeout = TimeSpan.FromSeconds(10) };
        _secret = Encoding.UTF8.GetBytes(Environment.GetEnvironmentVariable(SecretVariable) ?? "");
    }

    public void Init(string serverType) => Debug.Log("PC SDK init for server type " + serverType + " at " + _http.BaseAddress);

    public void InitApp(string flavour, string appKey, string appSecret, string packageNo, string publicKey, string packageName, string appVersion)
    {
        _appKey = appKey ?? "";
        if (!string.IsNullOrEmpty(appSecret)) _secret = Encoding.UTF8.GetBytes(appSecret);
        Debug.Log("PC SDK " + flavour + " set up: app key " + _appKey + ", package " + packageNo + " " + packageName + " " + appVersion
            + (_secret.Length > 0 ? ", signing requests" : ", no application secret"));
    }

    public void Call(string sdkFuncName, string luaName, string methodName, string cbKey, string? jsonData)
    {
        void Answer(int code, string result, bool secret = false) => NativeMessages.Send(PCPlatform.ObjectName, nameof(PCPlatform.OnSdkAnswer),
            JsonSerializer.Serialize(new { LuaName = luaName, MethodName = methodName, CbKey = cbKey, Code = code, Result = result, Secret = secret }));

        switch (sdkFuncName)
        {
            case "doRegistVisitor": Send(RegisterVisitorAsync(), Answer, secret: true); break;
            case "doLoginUsername": Send(RequestAsync(HttpMethod.Post, LoginPath, jsonData ?? "{}", keepsToken: true), Answer, secret: true); break;
            case "getAccountInfo":
            case "getAccountInfos": Send(RequestAsync(HttpMethod.Get, "api/pc/account/info", null, keepsToken: false), Answer, secret: false); break;
            case "doLogout":
                Send(RequestAsync(HttpMethod.Post, "api/pc/account/logout", "{}", keepsToken: false), Answer, secret: false);
                _token = null;
                break;
            case "getAccessToken":
                if (_token is null) Answer(Refused, "not logged in");
                else Answer(Ok, _token, secret: true);
                break;
            default: Answer(NotSupported, "not supported by the desktop PC SDK: " + sdkFuncName); break;
        }
    }

    /// <summary>An answer of the account API: a code of this class and the answer's text (a server's refusal, a transport failure's message).</summary>
    public readonly record struct SdkAnswer(int Code, string Result);

    /// <summary>The account server this SDK asks.</summary>
    public Uri AccountServer => _http.BaseAddress!;

    /// <summary>Registers a visitor; the answer holds "userId", "userName", "password" and "token", and the token is kept.</summary>
    public Task<SdkAnswer> RegisterVisitorAsync() => RequestAsync(HttpMethod.Post, "api/pc/account/visitor", "{}", keepsToken: true);

    /// <summary>Logs in by user name; the answer holds "userId", "userName" and "token", and the token is kept.</summary>
    public Task<SdkAnswer> LoginAsync(string userName, string password) =>
        RequestAsync(HttpMethod.Post, LoginPath, JsonSerializer.Serialize(new { userName, password }), keepsToken: true);

    private const string LoginPath = "api/pc/account/login";

    private static void Send(Task<SdkAnswer> request, Action<int, string, bool> answer, bool secret) =>
        request.ContinueWith(t => answer(t.Result.Code, t.Result.Result, secret && t.Result.Code == Ok), TaskScheduler.Default);

    /// <summary>Sends one signed request; never throws: a refusal is <see cref="Refused"/>, a transport failure or unreadable answer <see cref="Failed"/>.</summary>
    private async Task<SdkAnswer> RequestAsync(HttpMethod method, string path, string? body, bool keepsToken)
    {
        using var request = new HttpRequestMessage(method, path);
        var payload = body ?? "";
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (_token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        if (_appKey.Length > 0) request.Headers.Add(AppKeyHeader, _appKey);
        if (_secret.Length > 0) request.Headers.Add(SignatureHeader, Sign(_secret, method.Method, "/" + path, payload));
        try
        {
            using var response = await _http.SendAsync(request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return new SdkAnswer(Refused, text);
            if (keepsToken) _token = TokenOf(text);
            return new SdkAnswer(Ok, text);
        }
        catch (JsonException e)
        {
            return new SdkAnswer(Failed, "the answer is not JSON: " + e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return new SdkAnswer(Failed, e.Message);
        }
    }

    /// <summary>The request signature: lower-case hex HMAC-SHA256 over "METHOD\n/path\nbody".</summary>
    public static string Sign(byte[] secret, string method, string path, string body) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(method + "\n" + path + "\n" + body)));

    private static string? TokenOf(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("token", out var token)
            && token.ValueKind == JsonValueKind.String ? token.GetString() : null;
    }

    public void Dispose() => _http.Dispose();
}
