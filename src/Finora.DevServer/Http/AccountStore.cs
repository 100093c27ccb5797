using System.Text.Json;

namespace Finora.DevServer.Http;

/// <summary>
/// The account API's file: every account as player number, user name, salt and password hash (never a
/// password or a token), rewritten atomically on each new account. A file that cannot be read is set
/// aside under a new name, never overwritten.
/// </summary>
public sealed class AccountStore(string path)
{
    /// <summary>An account: its player number (the user id is "u" and the number), name, salt and PBKDF2 hash.</summary>
    public sealed record Account(int Player, string UserName, byte[] Salt, byte[] PasswordHash);

    private readonly object _writing = new();

    public string Path { get; } = path;

    /// <summary>The stored accounts; none when the file is missing or was set aside.</summary>
    public IReadOnlyList<Account> Load()
    {
        if (!File.Exists(Path)) return [];
        try
        {
            return JsonSerializer.Deserialize<List<Account>>(File.ReadAllText(Path)) is { } accounts && accounts.TrueForAll(IsWhole)
                ? accounts
                : throw new JsonException("an account lacks a field");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            var aside = Path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            File.Move(Path, aside);
            Console.Error.WriteLine($"Dev account store {Path} is unreadable ({e.Message}); set aside as {aside}, starting with no accounts");
            return [];
        }
    }

    public void Save(IEnumerable<Account> accounts)
    {
        lock (_writing)
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
            Directory.CreateDirectory(folder);
            var temporary = Path + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(accounts.OrderBy(a => a.Player).ToList()));
            File.Move(temporary, Path, overwrite: true);
        }
    }

    private static bool IsWhole(Account a) => a is { UserName: not null, Salt: not null, PasswordHash: not null };
}
