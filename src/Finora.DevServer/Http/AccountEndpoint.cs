using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Finora.DevServer.Http;

/// <summary>
/// The PC SDK's account API, in memory: "visitor" registers a guest, "login" logs in by user name
/// (an unknown name is registered with the given password, for development), "info" reads the
/// account of the bearer token, "logout" ends that token. Passwords are kept as salted hashes;
/// tokens are random. With a secret set, every request must carry a valid HMAC-SHA256 signature.
/// </summary>
public sealed class AccountEndpoint
{
    /// <summary>Path prefix of the operations.</summary>
    public const string Root = "/api/pc/account/";

    /// <summary>Largest request body an operation reads, in bytes (its JSON holds a user name and a password).</summary>
    public const int MaxBodySize = 64 * 1024;

    private const string SignatureHeader = "X-Finora-Signature";

    private sealed record Account(string UserId, string UserName, byte[] Salt, byte[] PasswordHash);

    private readonly ConcurrentDictionary<string, Account> _byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Account> _byToken = new(StringComparer.Ordinal);
    private readonly byte[]? _secret;
    private int _nextId;

    public AccountEndpoint(string? secret) => _secret = string.IsNullOrEmpty(secret) ? null : Encoding.UTF8.GetBytes(secret);

    /// <summary>Accounts registered so far.</summary>
    public int Count => _byName.Count;

    internal async Task AnswerAsync(HttpContext context, string operation)
    {
        // Refusals that need no body read none of it.
        if (_secret is not null && string.IsNullOrEmpty(context.Request.Headers[SignatureHeader]))
        {
            await Reply(context, 401, new { error = "bad signature" });
            return;
        }
        var body = context.Request.ContentLength > MaxBodySize ? null : await ReadBodyAsync(context);
        if (body is null)
        {
            await Reply(context, 413, new { error = $"body over {MaxBodySize} bytes" });
            return;
        }
        if (!SignatureHolds(context.Request, body))
        {
            await Reply(context, 401, new { error = "bad signature" });
            return;
        }
        switch (operation)
        {
            case "visitor":
                var visitor = Register("guest-" + Interlocked.Increment(ref _nextId), "");
                await Reply(context, 200, new { userId = visitor.UserId, userName = visitor.UserName, token = Issue(visitor) });
                break;
            case "login":
                await Login(context, body);
                break;
            case "info":
                if (Bearer(context) is { } account) await Reply(context, 200, new { userId = account.UserId, userName = account.UserName });
                else await Reply(context, 401, new { error = "not logged in" });
                break;
            case "logout":
                var token = BearerToken(context);
                var ended = token is not null && _byToken.TryRemove(token, out _);
                await Reply(context, ended ? 200 : 401, ended ? new { ok = true } : (object)new { error = "not logged in" });
                break;
            default:
                await Reply(context, 404, new { error = "no operation " + operation });
                break;
        }
    }

    private async Task Login(HttpContext context, string body)
    {
        string? userName = null, password = null;
        try
        {
            using var json = JsonDocument.Parse(body);
            if (json.RootElement.TryGetProperty("userName", out var u)) userName = u.GetString();
            if (json.RootElement.TryGetProperty("password", out var p)) password = p.GetString();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        if (string.IsNullOrEmpty(userName))
        {
            await Reply(context, 400, new { error = "userName expected" });
            return;
        }
        var account = _byName.GetOrAdd(userName, name => NewAccount(name, password ?? ""));
        if (!CryptographicOperations.FixedTimeEquals(Hash(account.Salt, password ?? ""), account.PasswordHash))
        {
            await Reply(context, 401, new { error = "wrong user name or password" });
            return;
        }
        await Reply(context, 200, new { userId = account.UserId, userName = account.UserName, token = Issue(account) });
    }

    private Account Register(string userName, string password) => _byName.GetOrAdd(userName, name => NewAccount(name, password));

    private Account NewAccount(string userName, string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return new Account("u" + (100000 + Interlocked.Increment(ref _nextId)), userName, salt, Hash(salt, password));
    }

    private string Issue(Account account)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        _byToken[token] = account;
        return token;
    }

    private static byte[] Hash(byte[] salt, string password) => Rfc2898DeriveBytes.Pbkdf2(password, salt, 10_000, HashAlgorithmName.SHA256, 32);

    private Account? Bearer(HttpContext context) => BearerToken(context) is { } token && _byToken.TryGetValue(token, out var account) ? account : null;

    private static string? BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..] : null;
    }

    // The signature is lower-case hex HMAC-SHA256 over "METHOD\n/path\nbody".
    /// <summary>The body as UTF-8 text, or null when it passes <see cref="MaxBodySize"/> (reading stops one byte past it).</summary>
    private static async Task<string?> ReadBodyAsync(HttpContext context)
    {
        var buffer = new byte[MaxBodySize + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted)) > 0) length += read;
        if (length > MaxBodySize) return null;
        var bom = length >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(buffer, bom, length - bom);
    }

    private bool SignatureHolds(HttpRequest request, string body)
    {
        if (_secret is null) return true;
        var given = request.Headers[SignatureHeader].ToString();
        var expected = Convert.ToHexStringLower(HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(request.Method + "\n" + request.Path.Value + "\n" + body)));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(given), Encoding.ASCII.GetBytes(expected));
    }

    private static Task Reply(HttpContext context, int status, object answer)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.Body.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(answer)).AsTask();
    }
}
