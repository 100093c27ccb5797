/*
 * Runs the account API over HTTP against a store file in a temporary folder, and checks what
 * outlives the server. Each test case gets its own folder and server. A restart is played by
 * disposing the server and assigning a new one to the same field, started on the same StorePath,
 * so the file is what links the two. The last test also starts a game server that looks up tokens
 * in these accounts.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Finora.DevServer.Game;
using Finora.DevServer.Game.Messages;
using Finora.DevServer.Http;
using Finora.DevServer.Tests.Game;

namespace Finora.DevServer.Tests.Http;

/// <summary>The account API's visitors and its file: a visitor's password logs in, accounts and their ids survive a restart, the game server knows their tokens.</summary>
public sealed class AccountStoreTests : IAsyncLifetime
{
    /// <summary>
    /// Set by the field initializer, so the folder exists before InitializeAsync starts the server
    /// in it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("finora-accounts-").FullName;
    private string StorePath => Path.Combine(_root, "accounts.json");
    private DevHttpServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await StartAsync();

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server stops before its folder is deleted, so it is no longer using the files there.
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    private Task<DevHttpServer> StartAsync() =>
        DevHttpServer.StartAsync(new DevHttpServerOptions { FileRoot = Path.Combine(_root, "files"), AccountStorePath = StorePath });

    private async Task<(HttpStatusCode Status, JsonElement Answer)> PostAsync(string operation, object body)
    {
        // The address is read from the current server on each call, because a restarted one may
        // listen elsewhere. Without its leading slash the path resolves relative to the base
        // address.
        using var response = await _http.PostAsJsonAsync(new Uri(_server.BaseAddress, AccountEndpoint.Root.TrimStart('/') + operation), body);
        // Refusals must carry JSON too, since an answer that does not parse throws here. The clone
        // does not depend on the document it was parsed from.
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Fact]
    public async Task A_visitor_logs_in_with_its_password_after_a_restart_as_the_same_user_and_a_wrong_password_is_refused()
    {
        // The caller sends no name or password; the server makes up both and returns them in this
        // answer.
        var (status, visitor) = await PostAsync("visitor", new { });
        Assert.Equal(HttpStatusCode.OK, status);
        var userName = visitor.GetProperty("userName").GetString()!;
        var password = visitor.GetProperty("password").GetString()!;
        Assert.True(password.Length >= 32, "a visitor's password is a long random text");

        await _server.DisposeAsync();
        _server = await StartAsync();
        var file = File.ReadAllText(StorePath);
        // The raw text of the file is searched, so neither the password nor the token may be
        // stored in readable form.
        Assert.DoesNotContain(password, file);
        Assert.DoesNotContain(visitor.GetProperty("token").GetString()!, file);

        var (again, login) = await PostAsync("login", new { userName, password });
        Assert.Equal(HttpStatusCode.OK, again);
        Assert.Equal(visitor.GetProperty("userId").GetString(), login.GetProperty("userId").GetString());
        // Both near misses must fail: an empty password, and the right one with a character added.
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync("login", new { userName, password = "" })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync("login", new { userName, password = password + "x" })).Status);

        var (_, second) = await PostAsync("visitor", new { });
        Assert.NotEqual(visitor.GetProperty("userId").GetString(), second.GetProperty("userId").GetString());
        Assert.NotEqual(password, second.GetProperty("password").GetString());
    }

    [Fact]
    public async Task An_unreadable_store_is_set_aside_and_the_api_starts_empty()
    {
        // The server is stopped first, so that it cannot write over the broken text before the
        // next one reads it.
        await _server.DisposeAsync();
        File.WriteAllText(StorePath, "{ not json");
        _server = await StartAsync();
        Assert.Equal(0, _server.Accounts.Count);
        // The broken content must survive unchanged in exactly one renamed file, where it can
        // still be recovered.
        Assert.Equal("{ not json", File.ReadAllText(Assert.Single(Directory.GetFiles(_root, "accounts.json.unreadable-*"))));
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("visitor", new { })).Status);
    }

    [Fact]
    public async Task The_game_server_gives_an_account_token_its_player_number_and_other_tokens_one_of_their_own()
    {
        var (_, visitor) = await PostAsync("visitor", new { });
        var token = visitor.GetProperty("token").GetString()!;
        var player = _server.Accounts.PlayerOf(token);
        // The user id is the player number behind a "u": player 12 would be "u12".
        Assert.Equal("u" + player, visitor.GetProperty("userId").GetString());
        Assert.Null(_server.Accounts.PlayerOf("dev-player"));

        // PlayerOf is handed over as the lookup. No token is required here, so one it answers with
        // null can still log in.
        await using var game = GameServer.Start(new GameServerOptions { PlayerOfToken = _server.Accounts.PlayerOf, Log = _ => { } });
        foreach (var endPoint in new[] { game.LoadEndPoint, game.AttackEndPoint })
        {
            using var client = new GameClient(endPoint);
            client.Send(MessageId.LoginRequest, new LoginRequest { Token = token });
            Assert.Equal(player, client.Receive(MessageId.LoginReply, LoginReply.Parser).PlayerId);
        }
        using var other = new GameClient(game.LoadEndPoint);
        other.Send(MessageId.LoginRequest, new LoginRequest { Token = "dev-player" });
        var reply = other.Receive(MessageId.LoginReply, LoginReply.Parser);
        Assert.True(reply.Ok);
        // Players without an account get numbers from 1 to just below FirstPlayer.
        Assert.InRange(reply.PlayerId, 1, AccountEndpoint.FirstPlayer - 1);
    }
}
