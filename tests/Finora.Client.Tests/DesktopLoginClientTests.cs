using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Finora.Client.Tests;

/// <summary>
/// The built client on the desktop player with its embedded dev server, started twice over one persistent
/// folder: the first start registers a visitor, the second logs in with the stored account, both reach the
/// game server as the same player, and neither the token nor the password appears in the output or Player.log.
/// </summary>
public sealed partial class DesktopLoginClientTests : IDisposable
{
    private const int Sigterm = 15;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-client-login-").FullName;

    private string Persistent => Path.Combine(_folder, "persistent");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [GeneratedRegex(@"Network: connection 1 \(ST_Load\) login accepted, player (\d+)$")]
    private static partial Regex GameLogin();

    [Theory]
    [InlineData("libluajit-5.1.so.2")]
    [InlineData("liblua5.1.so.0")]
    public void Two_starts_register_then_log_in_as_the_same_player_without_logging_the_token_or_password(string library)
    {
        var (first, firstLines) = Start(library);
        Assert.Contains(firstLines, l => l.Contains("[CLogin] PC login: registered visitor guest-", StringComparison.Ordinal));
        var (userId, password, firstToken) = StoredAccount();
        Assert.Equal("u" + first, userId);
        AssertNotLogged(firstLines, password, firstToken);

        var (second, secondLines) = Start(library);
        Assert.Contains(secondLines, l => l.Contains("[CLogin] PC login: logged in as guest-", StringComparison.Ordinal) && l.EndsWith(", user " + userId, StringComparison.Ordinal));
        Assert.DoesNotContain(secondLines, l => l.Contains("registering a visitor", StringComparison.Ordinal));
        Assert.Equal(first, second);
        var (_, samePassword, secondToken) = StoredAccount();
        Assert.Equal(password, samePassword);
        Assert.NotEqual(firstToken, secondToken);
        AssertNotLogged(secondLines, password, firstToken, secondToken);
    }

    /// <summary>One start: runs until the game server has logged the player in, then SIGTERM; returns the player number and the output.</summary>
    private (int Player, string[] Lines) Start(string library)
    {
        var lines = new ConcurrentQueue<string>();
        var player = 0;
        string[] untilSignal = [];
        using var loggedIn = new ManualResetEventSlim();
        var start = ClientChild.StartInfo(library, ["--platform", "desktop", "--headless", "--persistent-path", Persistent, "--cache-path", Path.Combine(_folder, "cache")]);
        using var process = ClientChild.Start(start, line =>
        {
            lines.Enqueue(line);
            if (GameLogin().Match(line) is { Success: true } m)
            {
                player = int.Parse(m.Groups[1].Value);
                loggedIn.Set();
            }
        });
        try
        {
            Assert.True(loggedIn.Wait(Patience), "the game server never logged the player in:\n" + string.Join('\n', lines));
            // SIGTERM interrupts whatever Lua call runs, which logs that call's interruption: errors count up to the signal.
            untilSignal = lines.ToArray();
            Assert.Equal(0, Kill(process.Id, Sigterm));
            Assert.True(process.WaitForExit(Patience), "still running after SIGTERM:\n" + string.Join('\n', lines));
            process.WaitForExit();
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
        var output = lines.ToArray();
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}:\n{string.Join('\n', output)}");
        Assert.DoesNotContain(untilSignal, l => l.Contains(" ERROR ", StringComparison.Ordinal) || l.Contains(" EXCEP ", StringComparison.Ordinal));
        return (player, output);
    }

    private (string UserId, string Password, string Token) StoredAccount()
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(Persistent, "settings.json")));
        string Text(string key) => settings.RootElement.GetProperty(key).GetProperty("string").GetString()!;
        return (Text("PcAccountUserId"), Text("PcAccountPassword"), Text("LoginToken"));
    }

    private void AssertNotLogged(string[] output, params string[] secrets)
    {
        var playerLog = File.ReadAllLines(Path.Combine(Persistent, "Player.log"));
        Assert.NotEmpty(playerLog);
        foreach (var secret in secrets)
        {
            Assert.True(secret.Length >= 16, "a secret of " + secret.Length + " characters");
            Assert.DoesNotContain(output, l => l.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(playerLog, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }
}
