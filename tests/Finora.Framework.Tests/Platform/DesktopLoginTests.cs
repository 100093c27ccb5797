using System.Net;
using System.Net.Sockets;
using Finora.DevServer.Http;
using Finora.Engine;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Platform;

/// <summary>
/// The desktop player's launch flow logging in through the PC SDK stand-in against the dev server's account
/// API on loopback: registration on the first start, the stored account on later ones, failures retried.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class DesktopLoginTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the server's files and the account store, and is unique per test so that accounts do
    /// not carry over between tests.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("finora-desktop-login-").FullName;
    private DevHttpServer? _server;
    private LaunchWorld _world = null!;

    private string StorePath => Path.Combine(_root, "accounts.json");

    public Task InitializeAsync()
    {
        _world = new LaunchWorld(RuntimePlatform.LinuxPlayer);
        _world.CopyLoginSources();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The world goes first, so no client is still calling the server when it stops, and the folder
    /// goes last because the server keeps its account file there.
    /// </summary>
    public async Task DisposeAsync()
    {
        _world.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>A dev server as the client embeds it: accounts in a file, so a restart keeps them.</summary>
    private async Task StartServerAsync(int port = 0)
    {
        _server = await DevHttpServer.StartAsync(new DevHttpServerOptions
        {
            FileRoot = Path.Combine(_root, "files"),
            Port = port,
            AccountStorePath = StorePath,
            PcSdkSecret = "login-test-secret",
        });
    }

    /// <summary>
    /// The port is read before the old server is disposed, and the new one takes it over, so the
    /// address stays the same. The new instance starts with an empty request record but loads the
    /// same accounts.
    /// </summary>
    private async Task RestartServerAsync()
    {
        var port = _server!.Port;
        await _server.DisposeAsync();
        await StartServerAsync(port);
    }

    /// <summary>
    /// The secret has to equal the server's PcSdkSecret. It is in the environment just while
    /// Install runs, and the finally block removes it even if Install throws, since the variable
    /// belongs to the whole test process.
    /// </summary>
    private void InstallSdk(Uri accountServer)
    {
        NativeStandIns.Uninstall();
        Environment.SetEnvironmentVariable(DesktopPcSdk.SecretVariable, "login-test-secret");
        try { NativeStandIns.Install(RuntimePlatform.LinuxPlayer, accountServer); }
        finally { Environment.SetEnvironmentVariable(DesktopPcSdk.SecretVariable, null); }
    }

    /// <summary>
    /// Also used after Relaunch, where the count of Main loads starts from zero again. The log is
    /// put into the failure message because a login that hangs leaves no other trace.
    /// </summary>
    private void BootUntilMain()
    {
        _world.Boot();
        _world.StepUntil(() => _world.MainLoads == 1, "the login did not reach Main:\n" + string.Join("\n", _world.Box.Log.Messages));
    }

    /// <summary>
    /// The reason is matched as the start of the text in brackets, so a case may give a shortened
    /// one. Main must not have loaded yet: a first failure leads to a retry, not into the game.
    /// </summary>
    private void BootUntilFailure(string reason)
    {
        _world.Boot();
        _world.StepUntil(() => _world.Box.Log.Messages.Any(m => m.Contains("PC login failed (" + reason)),
            "no failure \"" + reason + "\" was logged:\n" + string.Join("\n", _world.Box.Log.Messages));
        Assert.Equal(0, _world.MainLoads);
    }

    private static string Stored(string key) => Settings.GetString(key, "");

    /// <summary>None of the secrets appears in any line logged so far.</summary>
    private void AssertNotLogged(params string[] secrets)
    {
        foreach (var secret in secrets)
        {
            // Every string contains the empty string, so an empty secret would fail the next check
            // misleadingly. It would really mean that the login stored nothing.
            Assert.False(string.IsNullOrEmpty(secret));
            Assert.DoesNotContain(_world.Box.Log.Messages, m => m.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task The_first_start_registers_a_visitor_and_the_next_start_logs_in_with_the_stored_account_as_the_same_user()
    {
        await StartServerAsync();
        InstallSdk(_server!.BaseAddress);
        BootUntilMain();
        var userName = Stored(DesktopLogin.UserNameKey);
        var password = Stored(DesktopLogin.PasswordKey);
        var userId = Stored(DesktopLogin.UserIdKey);
        var firstToken = Stored(DesktopLogin.TokenKey);
        // The stored id is a letter followed by the player number, so "u1" gives 1.
        Assert.Equal(_server.Accounts.PlayerOf(firstToken), int.Parse(userId[1..]));
        Assert.Contains("[CLogin] PC login: registered visitor " + userName + ", user " + userId, _world.Box.Log.Messages);
        Assert.Null(Main.preClickBtnName);
        AssertNotLogged(password, firstToken);

        // The next start: a new process, so a new dev server over the same account file.
        _world.Relaunch();
        await RestartServerAsync();
        InstallSdk(_server.BaseAddress);
        BootUntilMain();
        var secondToken = Stored(DesktopLogin.TokenKey);
        Assert.NotEqual(firstToken, secondToken);
        // A new token with the same name, password and user id shows that the stored account was
        // used and no second one was made.
        Assert.Equal((userName, password, userId), (Stored(DesktopLogin.UserNameKey), Stored(DesktopLogin.PasswordKey), Stored(DesktopLogin.UserIdKey)));
        Assert.Equal(_server.Accounts.PlayerOf(secondToken), int.Parse(userId[1..]));
        Assert.Contains("[CLogin] PC login: logged in as " + userName + ", user " + userId, _world.Box.Log.Messages);
        // The restarted server has seen this start alone: one login and no registration.
        Assert.Single(_server.Requests.For(AccountEndpoint.Root + "login"));
        Assert.Empty(_server.Requests.For(AccountEndpoint.Root + "visitor"));
        AssertNotLogged(password, firstToken, secondToken);
        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public async Task After_the_login_lua_in_Main_reads_the_token_it_logs_in_to_the_game_server_with()
    {
        _world.Dispose();
        _world = new LaunchWorld(RuntimePlatform.LinuxPlayer, standInMain: false);
        _world.CopyLoginSources();
        // The script falls back to "dev-player" when no token is stored, so comparing with the
        // stored token below also rules out that fallback.
        _world.Box.Write("data/Main.lua", """
            function Main()
              LoginToken = Settings.GetString("LoginToken", "dev-player")
              LoginButton = Pelo.Main.preClickBtnName
              Pelo.Util.EmitMsg("DestroyCSharpLoginUI")
            end
            """);
        await StartServerAsync();
        InstallSdk(_server!.BaseAddress);
        _world.Boot();
        // IsOpen is checked first because the Lua manager may not exist in the early frames; the
        // global becomes a string once the script has run.
        _world.StepUntil(() => LuaMgr.IsOpen && LuaMgr.Instance.lua!["LoginToken"] is string,
            "Lua did not read the token:\n" + string.Join("\n", _world.Box.Log.Messages));
        // Gives the message sent from Lua one more frame to take effect before the launch object
        // is looked up.
        _world.Host.Step();

        var token = Stored(DesktopLogin.TokenKey);
        Assert.NotNull(_server.Accounts.PlayerOf(token));
        Assert.Equal(token, LuaMgr.Instance.lua!["LoginToken"]);
        Assert.Null(LuaMgr.Instance.lua!["LoginButton"]);
        Assert.Null(GameObject.Find(LaunchScene.ObjectName));
        AssertNotLogged(token, Stored(DesktopLogin.PasswordKey));
        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// A row has either a status, which makes the server refuse, or a body, which replaces its
    /// answer. For refusals the log names the length of the answer, not its text.
    /// </summary>
    public static TheoryData<string, string, int?, string?, string> Faults => new()
    {
        // case, operation, status, body, reason logged
        { "registration refused", "visitor", 401, null, "refused: an answer of 20 characters" },
        { "login refused", "login", 403, null, "refused: an answer of 20 characters" },
        { "registration answer not JSON", "visitor", null, "<html>ok</html>", "no usable answer from the account server: the answer is not JSON" },
        { "registration answer without a password", "visitor", null, """{"userId":"u1","userName":"guest-1","token":"abc"}""", "bad answer: not an object with userId, userName, password, token" },
        { "login answer without a token", "login", null, """{"userId":"u1","userName":"guest-1"}""", "bad answer: not an object with userId, userName, token" },
        { "login answer a list", "login", null, "[1,2]", "bad answer" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_refused_or_malformed_answer_is_logged_and_retried_and_the_stored_account_is_kept(string @case, string operation, int? status, string? body, string reason)
    {
        await StartServerAsync();
        InstallSdk(_server!.BaseAddress);
        // The client calls login just when an account is stored, so these cases first need a
        // complete start that registers one.
        if (operation == "login")
        {
            // A stored account from an earlier start.
            BootUntilMain();
            _world.Relaunch();
            InstallSdk(_server.BaseAddress);
        }
        // For the registration cases these are three empty strings, so the later comparison shows
        // that a bad answer stored nothing.
        var stored = (Stored(DesktopLogin.UserNameKey), Stored(DesktopLogin.PasswordKey), Stored(DesktopLogin.UserIdKey));
        var path = AccountEndpoint.Root + operation;
        if (status is { } s) _server.Faults.FailWith(path, s);
        else _server.Faults.AnswerWith(path, body!);

        BootUntilFailure(reason);
        Assert.Equal(stored, (Stored(DesktopLogin.UserNameKey), Stored(DesktopLogin.PasswordKey), Stored(DesktopLogin.UserIdKey)));

        // With the fault gone, the running client has to recover by itself: the world is neither
        // booted nor relaunched again.
        _server.Faults.Clear();
        _world.StepUntil(() => _world.MainLoads == 1, @case + ": the retry did not reach Main");
        // At least one failed request and the one that succeeded; more are possible if several
        // attempts ran before the fault was cleared.
        Assert.True(_server.Requests.For(path).Count >= 2, @case + ": no retry");
        if (operation == "login") Assert.Equal(stored.Item1, Stored(DesktopLogin.UserNameKey));
        AssertNotLogged(Stored(DesktopLogin.PasswordKey), Stored(DesktopLogin.TokenKey));
    }

    [Fact]
    public async Task With_the_account_server_down_the_login_is_retried_until_it_is_up()
    {
        // Nothing listens on this port yet, so connections are refused until the server is started
        // on the same port below.
        var port = FreePort();
        InstallSdk(new Uri($"http://127.0.0.1:{port}/"));
        BootUntilFailure("no usable answer from the account server: Connection refused");
        Assert.Equal("", Stored(DesktopLogin.TokenKey));

        await StartServerAsync(port);
        _world.StepUntil(() => _world.MainLoads == 1, "the login did not reach Main once the server was up:\n" + string.Join("\n", _world.Box.Log.Messages));
        // The earlier attempts reached no server, so it sees a single registration and holds a
        // single account.
        Assert.Single(_server!.Requests.For(AccountEndpoint.Root + "visitor"));
        Assert.Equal(1, _server.Accounts.Count);
        AssertNotLogged(Stored(DesktopLogin.PasswordKey), Stored(DesktopLogin.TokenKey));
    }

    [Fact]
    public async Task An_account_server_that_keeps_refusing_lets_the_game_go_on_without_a_login_after_the_last_attempt()
    {
        await StartServerAsync();
        InstallSdk(_server!.BaseAddress);
        BootUntilMain();
        _world.Relaunch();
        InstallSdk(_server.BaseAddress);
        var stored = (Stored(DesktopLogin.UserNameKey), Stored(DesktopLogin.PasswordKey), Stored(DesktopLogin.UserIdKey));
        _server.Faults.FailWith(AccountEndpoint.Root + "login", 503);

        // Main loads here although every login is answered with 503: the attempts run out and the
        // launch goes on.
        BootUntilMain();
        Assert.Equal(DesktopLogin.MaxAttempts, _server.Requests.For(AccountEndpoint.Root + "login").Count);
        // Giving up is a warning, not an error, and the message ends with the number of attempts.
        Assert.Contains(_world.Box.Log.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("[CLogin] PC login failed (refused: ", StringComparison.Ordinal)
            && e.Message.EndsWith(DesktopLogin.MaxAttempts + " times; the game goes on without a login, the stored account is kept", StringComparison.Ordinal));
        Assert.Equal(stored, (Stored(DesktopLogin.UserNameKey), Stored(DesktopLogin.PasswordKey), Stored(DesktopLogin.UserIdKey)));
        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public async Task A_later_start_without_an_account_server_goes_into_main_without_the_earlier_starts_sdk()
    {
        await StartServerAsync();
        InstallSdk(_server!.BaseAddress);
        BootUntilMain();
        _world.Relaunch();
        // Called directly because InstallSdk needs an address. Without one, the SDK left by the
        // earlier start must be gone, or the launch would still try to log in.
        NativeStandIns.Install(RuntimePlatform.LinuxPlayer, accountServer: null);
        Assert.Null(PCPlatform.Sdk);

        BootUntilMain();
        // The one registration comes from the first start; the second sent none.
        Assert.Single(_server.Requests.For(AccountEndpoint.Root + "visitor"));
        Assert.DoesNotContain(_world.Box.Log.Messages, m => m.Contains("PC login", StringComparison.Ordinal));
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, which is released on return so that a server can
    /// bind it later.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
