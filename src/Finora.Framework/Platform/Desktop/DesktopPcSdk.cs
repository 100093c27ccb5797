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
            case "doRegistVisitor": Send(HttpMethod.Post, "api/pc/account/visitor", "{}", Answer, keepsToken: true); break;
            case "doLoginUsername": Send(HttpMethod.Post, "api/pc/account/login", jsonData ?? "{}", Answer, keepsToken: true); break;
            case "getAccountInfo":
            case "getAccountInfos": Send(HttpMethod.Get, "api/pc/account/info", null, Answer, keepsToken: false); break;
            case "doLogout":
                Send(HttpMethod.Post, "api/pc/account/logout", "{}", Answer, keepsToken: false);
                _token = null;
                break;
            case "getAccessToken":
                if (_token is null) Answer(Refused, "not logged in");
                else Answer(Ok, _token, secret: true);
                break;
            default: Answer(NotSupported, "not supported by the desktop PC SDK: " + sdkFuncName); break;
        }
    }

    private void Send(HttpMethod method, string path, string? body, Action<int, string, bool> answer, bool keepsToken)
    {
        var request = new HttpRequestMessage(method, path);
        var payload = body ?? "";
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (_token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
        if (_appKey.Length > 0) request.Headers.Add(AppKeyHeader, _appKey);
        if (_secret.Length > 0) request.Headers.Add(SignatureHeader, Sign(_secret, method.Method, "/" + path, payload));
        _ = Task.Run(async () =>
        {
            try
            {
                using var response = await _http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                if (!response.IsSuccessStatusCode)
                {
                    answer(Refused, text, false);
                    return;
                }
                if (keepsToken) _token = TokenOf(text);
                answer(Ok, text, keepsToken);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
            {
                answer(Failed, e.Message, false);
            }
            finally
            {
                request.Dispose();
            }
        });
    }

    /// <summary>The request signature: lower-case hex HMAC-SHA256 over "METHOD\n/path\nbody".</summary>
    public static string Sign(byte[] secret, string method, string path, string body) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(method + "\n" + path + "\n" + body)));

    private static string? TokenOf(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.TryGetProperty("token", out var token) ? token.GetString() : null;
    }

    public void Dispose() => _http.Dispose();
}
