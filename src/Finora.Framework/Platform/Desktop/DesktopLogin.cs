using System.Collections;
using System.Text.Json;
using Finora.Engine;

namespace Pelo;

/// <summary>
/// The desktop player's login through the PC SDK: on the first start a visitor is registered and its
/// account (user name and password) kept in the settings store; later starts log in with that account.
/// The token goes to the settings key the game's scripts log in to the game server with. A failure
/// (server down, account refused, an answer without its fields) is logged and shown, the stored
/// account is kept, and the login is tried again after a pause that doubles; after <see cref="MaxAttempts"/>
/// failed attempts the game goes on without a login (as without an account server), with a warning.
/// Neither the token nor the password is ever logged or shown.
/// </summary>
/// <param name="sdk">The PC SDK stand-in that asks the account API.</param>
/// <param name="logTag">Start of every log line ("[CLogin] ").</param>
/// <param name="show">Shows a text to the player (the waiting tip).</param>
public sealed class DesktopLogin(DesktopPcSdk sdk, string logTag, Action<string> show)
{
    /// <summary>Settings key of the token the game logs in to the game server with.</summary>
    public const string TokenKey = "LoginToken";

    /// <summary>Settings keys of the stored account.</summary>
    public const string UserNameKey = "PcAccountUserName", PasswordKey = "PcAccountPassword", UserIdKey = "PcAccountUserId";

    /// <summary>Pause before the first retry, in seconds; it doubles after each failure.</summary>
    public const float FirstPause = 1f;

    /// <summary>Attempts before the game goes on without a login: about 7 s of pauses.</summary>
    public const int MaxAttempts = 4;

    /// <summary>Text shown while a failed login waits for its retry; {0} is the reason, {1} the seconds.</summary>
    public const string RetryText = "登录失败：{0}，{1} 秒后重试…";

    private void Log(string line) => Debug.Log(logTag + line);

    /// <summary>Logins tried so far.</summary>
    public int Attempts { get; private set; }

    /// <summary>Logs in (registering a visitor first when no account is stored), retrying up to <see cref="MaxAttempts"/> times, then runs <paramref name="done"/>.</summary>
    public IEnumerator Run(Action done)
    {
        var pause = FirstPause;
        while (true)
        {
            var userName = Settings.GetString(UserNameKey, "");
            var password = Settings.GetString(PasswordKey, "");
            var registering = userName == "" || password == "";
            Attempts++;
            Log(registering
                ? "PC login: no stored account, registering a visitor at " + sdk.AccountServer
                : "PC login: logging in as " + userName + " at " + sdk.AccountServer);
            var request = registering ? sdk.RegisterVisitorAsync() : sdk.LoginAsync(userName, password);
            while (!request.IsCompleted) yield return null;
            var failure = Accept(request.Result, registering);
            if (failure is null)
            {
                done();
                yield break;
            }
            if (Attempts >= MaxAttempts)
            {
                Debug.LogWarning(logTag + "PC login failed (" + failure + ") " + Attempts + " times; the game goes on without a login, the stored account is kept");
                done();
                yield break;
            }
            Log("PC login failed (" + failure + "); the stored account is kept, retrying in " + pause + " s");
            show(string.Format(RetryText, failure, pause));
            yield return new WaitForSecondsRealtime(pause);
            pause *= 2;
        }
    }

    /// <summary>Stores what a successful answer brings; the reason of a failure otherwise.</summary>
    private string? Accept(DesktopPcSdk.SdkAnswer answer, bool registering)
    {
        if (answer.Code == DesktopPcSdk.Failed) return "no usable answer from the account server: " + answer.Result;
        if (answer.Code != DesktopPcSdk.Ok) return "refused: " + Refusal(answer.Result);
        var fields = registering ? new[] { "userId", "userName", "password", "token" } : new[] { "userId", "userName", "token" };
        if (Fields(answer.Result, fields) is not { } values) return "bad answer: not an object with " + string.Join(", ", fields);
        if (registering)
        {
            Settings.SetString(UserNameKey, values[1]);
            Settings.SetString(PasswordKey, values[2]);
        }
        Settings.SetString(UserIdKey, values[0]);
        Settings.SetString(TokenKey, values[^1]);
        Settings.Save();
        Log((registering ? "PC login: registered visitor " : "PC login: logged in as ") + values[1] + ", user " + values[0]);
        return null;
    }

    /// <summary>The named text fields of a JSON object, all non-empty, or null.</summary>
    private static string[]? Fields(string json, string[] names)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new string[names.Length];
            for (var i = 0; i < names.Length; i++)
            {
                if (!document.RootElement.TryGetProperty(names[i], out var value) || value.ValueKind != JsonValueKind.String) return null;
                values[i] = value.GetString()!;
                if (values[i] == "") return null;
            }
            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A refusal's "error" text, or its length when it is not the API's error object (its body is not repeated).</summary>
    private static string Refusal(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("error", out var error)
                && error.ValueKind == JsonValueKind.String) return error.GetString()!;
        }
        catch (JsonException) { }
        return "an answer of " + body.Length + " characters";
    }
}
