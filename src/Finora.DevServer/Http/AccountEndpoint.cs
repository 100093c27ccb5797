using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Finora.DevServer.Http;

/// <summary>
/// The PC SDK's account API: "visitor" registers a guest with a random password (answered once, for
/// the client to keep), "login" logs in by user name (an unknown name is registered with the given
/// password, for development), "info" reads the account of the bearer token, "logout" ends that token.
/// Passwords are kept as salted hashes; tokens are random and live in memory. Accounts are kept in a
/// file when one is given (<see cref="AccountStore"/>), so a player keeps its id across restarts.
/// With a secret set, every request must carry a valid HMAC-SHA256 signature.
/// </summary>
public sealed class AccountEndpoint
{
    /// <summary>Path prefix of the operations.</summary>
    public const string Root = "/api/pc/account/";

    /// <summary>Largest request body an operation reads, in bytes (its JSON holds a user name and a password).</summary>
    public const int MaxBodySize = 64 * 1024;

    private const string SignatureHeader = "X-Finora-Signature";

    /// <summary>Player number of the first account; an account's user id is "u" and its number.</summary>
    public const int FirstPlayer = 100001;

    private readonly ConcurrentDictionary<string, AccountStore.Account> _byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AccountStore.Account> _byToken = new(StringComparer.Ordinal);
    private readonly byte[]? _secret;
    private readonly AccountStore? _store;
    private int _lastPlayer = FirstPlayer - 1;

    /// <param name="secret">The application secret requests are signed with; none accepts unsigned requests.</param>
    /// <param name="storePath">File the accounts are kept in; none keeps them in memory only.</param>
    public AccountEndpoint(string? secret, string? storePath = null)
    {
        _secret = string.IsNullOrEmpty(secret) ? null : Encoding.UTF8.GetBytes(secret);
        if (storePath is null) return;
        _store = new AccountStore(storePath);
        foreach (var account in _store.Load())
        {
            _byName[account.UserName] = account;
            _lastPlayer = Math.Max(_lastPlayer, account.Player);
        }
    }

    /// <summary>Accounts registered so far.</summary>
    public int Count => _byName.Count;

    /// <summary>The player number of the account a token was issued to, or null for a token this API did not issue.</summary>
    public int? PlayerOf(string token) => _byToken.TryGetValue(token, out var account) ? account.Player : null;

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
                var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                var visitor = NewVisitor(password);
                await Reply(context, 200, new { userId = UserId(visitor), userName = visitor.UserName, password, token = Issue(visitor) });
                break;
            case "login":
                await Login(context, body);
                break;
            case "info":
                if (Bearer(context) is { } account) await Reply(context, 200, new { userId = UserId(account), userName = account.UserName });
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
        var account = _byName.TryGetValue(userName, out var known) ? known : Add(NewAccount(userName, password ?? ""));
        if (!CryptographicOperations.FixedTimeEquals(Hash(account.Salt, password ?? ""), account.PasswordHash))
        {
            await Reply(context, 401, new { error = "wrong user name or password" });
            return;
        }
        await Reply(context, 200, new { userId = UserId(account), userName = account.UserName, token = Issue(account) });
    }

    private static string UserId(AccountStore.Account account) => "u" + account.Player;

    private AccountStore.Account NewVisitor(string password)
    {
        var player = Interlocked.Increment(ref _lastPlayer);
        return Add(NewAccount("guest-" + player, password, player));
    }

    private AccountStore.Account NewAccount(string userName, string password, int? player = null)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return new AccountStore.Account(player ?? Interlocked.Increment(ref _lastPlayer), userName, salt, Hash(salt, password));
    }

    /// <summary>Registers the account unless its name was taken meanwhile (then the earlier one stands), and keeps the file up to date.</summary>
    private AccountStore.Account Add(AccountStore.Account account)
    {
        var added = _byName.GetOrAdd(account.UserName, account);
        if (ReferenceEquals(added, account)) _store?.Save(_byName.Values);
        return added;
    }

    private string Issue(AccountStore.Account account)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        _byToken[token] = account;
        return token;
    }

    /// <summary>
    /// Registration and login must use the same rounds, algorithm and length, since the check
    /// compares the 32 result bytes directly.
    /// </summary>
    private static byte[] Hash(byte[] salt, string password) => Rfc2898DeriveBytes.Pbkdf2(password, salt, 10_000, HashAlgorithmName.SHA256, 32);

    private AccountStore.Account? Bearer(HttpContext context) => BearerToken(context) is { } token && _byToken.TryGetValue(token, out var account) ? account : null;

    private static string? BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        // The scheme is matched with exact case, so "bearer x" counts as no token.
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
        // Status and content type must be set before the write, which starts the response and
        // fixes its headers.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.Body.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(answer)).AsTask();
    }
}
