/*
 * Drives a running game server over loopback TCP and checks what it answers to login, heartbeat,
 * burst, echo, room and malformed messages. xUnit makes a new instance of the class for each test
 * case, so InitializeAsync gives each its own server and no session or room carries over. The
 * socket tests talk through GameClient, whose reads block, so replies must be taken in the order
 * the server sends them. Two tests need no socket: one reads the compiled schema, the other parses
 * command line options.
 */
using Finora.DevServer.Game;
using Finora.DevServer.Game.Messages;
using Google.Protobuf;

namespace Finora.DevServer.Tests.Game;

/// <summary>
/// Sessions on the shared server must log in with "secret": GameClient's default token "t" would be
/// refused, and its Login asserts success.
/// </summary>
public sealed class GameServerTests : IAsyncLifetime
{
    private GameServer _server = null!;

    public Task InitializeAsync()
    {
        _server = GameServer.Start(new GameServerOptions { RequiredToken = "secret", CatchChance = 1, Log = _ => { } });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("secret", true)]
    [InlineData("wrong", false)]
    [InlineData("", false)]
    public void Login_checks_the_token_on_both_listeners(string token, bool ok)
    {
        // A refused login is still answered with a LoginReply, so both outcomes are read the same
        // way.
        foreach (var endPoint in new[] { _server.LoadEndPoint, _server.AttackEndPoint })
        {
            using var client = new GameClient(endPoint);
            client.Send(MessageId.LoginRequest, new LoginRequest { Token = token });
            var reply = client.Receive(MessageId.LoginReply, LoginReply.Parser);
            Assert.Equal(ok, reply.Ok);
            // The bound tells milliseconds from seconds: a Unix time in seconds is about a
            // thousand times too small to pass.
            Assert.True(reply.ServerTimeMs > 1_600_000_000_000);
            Assert.Equal(ok, reply.PlayerId > 0);
        }
    }

    [Fact]
    public void Heartbeat_returns_the_client_time_and_the_server_time()
    {
        using var client = new GameClient(_server.LoadEndPoint);
        client.Send(MessageId.HeartbeatRequest, new HeartbeatRequest { ClientTimeMs = 123456789 });
        var reply = client.Receive(MessageId.HeartbeatReply, HeartbeatReply.Parser);
        Assert.Equal(123456789, reply.ClientTimeMs);
        // The client time is echoed as sent, while the server time must be the real clock, with a
        // minute of tolerance either way.
        Assert.InRange(reply.ServerTimeMs,
            DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(1).ToUnixTimeMilliseconds());
    }

    [Fact]
    public void Game_messages_before_login_get_an_error()
    {
        using var client = new GameClient(_server.AttackEndPoint);
        client.Send(MessageId.JoinRoom, new JoinRoom { RoomId = 1 });
        Assert.Equal("log in before JoinRoom", client.Receive(MessageId.Error, Error.Parser).Text);
    }

    [Fact]
    public void A_body_that_is_not_its_message_gets_an_error_and_the_session_goes_on()
    {
        using var client = new GameClient(_server.LoadEndPoint);
        // A length-delimited field whose length runs past the end of the body.
        client.SendBody([(byte)MessageId.LoginRequest, 0, 0x0A, 0x05, (byte)'x']);
        // The body has 5 bytes: two of id, low byte first, then the 3 the error counts. Of those,
        // 0x0A opens field 1 as length-delimited, 0x05 promises five bytes, and only one follows.
        Assert.Equal("message LoginRequest with 3 bytes is not a valid LoginRequest", client.Receive(MessageId.Error, Error.Parser).Text);
        // Logging in on the same connection shows that the bad body did not end the session.
        client.Login("secret");
    }

    [Fact]
    public void A_burst_arrives_in_order_with_its_filler()
    {
        using var client = new GameClient(_server.LoadEndPoint);
        client.Login("secret");
        // Sequences run from 500 to 1499; starting above zero shows that First is honoured and not
        // just a counter from 0.
        client.Send(MessageId.BurstRequest, new BurstRequest { First = 500, Count = 1000, Filler = 3 });
        for (var i = 0; i < 1000; i++)
        {
            var item = client.Receive(MessageId.BurstItem, BurstItem.Parser);
            Assert.Equal(500 + i, item.Sequence);
            Assert.Equal("...", item.Filler.ToStringUtf8());
        }
        // 1000 items were served, one more is refused. The error is the very next message, so no
        // item goes out ahead of it.
        client.Send(MessageId.BurstRequest, new BurstRequest { First = 0, Count = 1001 });
        Assert.Equal(MessageId.Error, client.Receive().Id);
    }

    [Fact]
    public void Echo_returns_the_bytes_unchanged()
    {
        using var client = new GameClient(_server.AttackEndPoint);
        // The cast wraps at 256, so each byte value occurs 16 times in the 4096, zeros and high
        // bytes included. No login comes first: echo is answered without one.
        var payload = Enumerable.Range(0, 4096).Select(i => (byte)i).ToArray();
        client.Send(MessageId.EchoRequest, new Echo { Data = ByteString.CopyFrom(payload) });
        Assert.Equal(payload, client.Receive(MessageId.EchoReply, Echo.Parser).Data.ToByteArray());
    }

    [Fact]
    public async Task Rooms_share_joins_fire_catches_and_leaves()
    {
        // Players are told apart by their tokens: a server that takes any token.
        await using var server = GameServer.Start(new GameServerOptions { CatchChance = 1, Log = _ => { } });
        using var a = new GameClient(server.AttackEndPoint);
        using var b = new GameClient(server.AttackEndPoint);
        // The joins must stay in this order, since the player counts 1 and 2 depend on it.
        var roomA = a.Join(7, "player-a");
        Assert.Equal((7, 1), (roomA.RoomId, roomA.Players));
        var roomB = b.Join(7, "player-b");
        Assert.Equal((7, 2), (roomB.RoomId, roomB.Players));
        // Reading this notice gives b's player id as a sees it, and also clears it from a's stream
        // so that Fired is the next message there.
        var playerB = a.Receive(MessageId.PlayerJoined, PlayerInRoom.Parser).PlayerId;

        // The shooter gets its own Fired as well, so both clients must read one before the hit is
        // reported.
        b.Send(MessageId.Fire, new Fire { BulletId = 33, Angle = 45.5f, Kind = 2 });
        foreach (var client in new[] { a, b })
            Assert.Equal(new Fired { PlayerId = playerB, BulletId = 33, Angle = 45.5f, Kind = 2 }, client.Receive(MessageId.Fired, Fired.Parser));

        // Every hit catches on this server; the fish is one the room has on the field.
        var fish = roomB.Fish[0];
        // The hit names the bullet fired above; a bullet that was never fired would be refused.
        b.Send(MessageId.Hit, new Hit { BulletId = 33, FishId = fish.FishId });
        foreach (var client in new[] { a, b })
        {
            var caught = client.Receive(MessageId.Caught, Caught.Parser);
            Assert.Equal((playerB, fish.FishId, 33), (caught.PlayerId, caught.FishId, caught.BulletId));
            Assert.Equal(RoomFishKinds.Of(fish.Kind).Worth, caught.Coins);
            // This is b's first catch in the room, so its score equals the coins of this one fish.
            Assert.Equal(caught.Coins, caught.Score);
        }

        // The one who leaves gets RoomLeft, the one who stays gets PlayerLeft.
        b.Send(MessageId.LeaveRoom, new LeaveRoom());
        Assert.Equal(7, b.Receive(MessageId.RoomLeft, RoomLeft.Parser).RoomId);
        Assert.Equal(playerB, a.Receive(MessageId.PlayerLeft, PlayerInRoom.Parser).PlayerId);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(65537)]
    public void A_broken_frame_length_closes_the_session(int length)
    {
        using var client = new GameClient(_server.LoadEndPoint);
        // Only the four length bytes are sent, with no body behind them, so the server has to
        // decide on the length alone.
        client.SendRaw(BitConverter.GetBytes(length));
        Assert.True(client.IsClosedByServer());
    }

    [Fact]
    public void The_compiled_schema_is_in_the_output_and_describes_the_protocol()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, GameProtocol.DescriptorSetFile));
        var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(bytes);
        // Exactly one file may be in the set; a schema compiled together with its imports would
        // fail here.
        var file = Assert.Single(set.File);
        Assert.Equal("finora.game", file.Package);
        Assert.Contains(file.MessageType, m => m.Name == "LoginRequest");
        // Compares the generated enum with the compiled schema by count, so a message id present
        // in just one of them fails.
        Assert.Equal(Enum.GetValues<MessageId>().Length, file.EnumType.Single(e => e.Name == "MessageId").Value.Count);
    }

    [Fact]
    public void Options_come_from_the_command_line()
    {
        // Each switch gets a different value, so two options mixed up in parsing would show.
        var options = GameServerOptions.FromArgs(["--load-port", "7001", "--attack-port", "7002", "--token", "x", "--catch-chance", "0.5", "--seed", "9"]);
        Assert.Equal((7001, 7002, "x", 0.5, 9), (options.LoadPort, options.AttackPort, options.RequiredToken, options.CatchChance, options.Seed));
        // Without the switch the chance is null rather than 0, which keeps "not given" distinct
        // from "never catches".
        Assert.Null(GameServerOptions.FromArgs([]).CatchChance);
    }
}
