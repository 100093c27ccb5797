using System.Buffers.Binary;
using System.Text;
using Finora.DevServer.Game;

namespace Finora.DevServer.Tests.Game;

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
    [InlineData("secret", 1)]
    [InlineData("wrong", 0)]
    [InlineData("", 0)]
    public void Login_checks_the_token_on_both_listeners(string token, byte ok)
    {
        foreach (var endPoint in new[] { _server.LoadEndPoint, _server.AttackEndPoint })
        {
            using var client = new GameClient(endPoint);
            client.Send(GameMessageId.LoginRequest, GameClient.Text(token));
            var (id, fields) = client.Receive();
            Assert.Equal(GameMessageId.LoginReply, id);
            Assert.Equal(ok, fields[0]);
            Assert.True(BinaryPrimitives.ReadInt64LittleEndian(fields.AsSpan(1)) > 1_600_000_000_000);
            Assert.Equal(ok == 1, BinaryPrimitives.ReadInt32LittleEndian(fields.AsSpan(9)) > 0);
        }
    }

    [Fact]
    public void Heartbeat_returns_the_client_time_and_the_server_time()
    {
        using var client = new GameClient(_server.LoadEndPoint);
        client.Send(GameMessageId.HeartbeatRequest, GameClient.I64(123456789));
        var (id, fields) = client.Receive();
        Assert.Equal(GameMessageId.HeartbeatReply, id);
        Assert.Equal(123456789, BinaryPrimitives.ReadInt64LittleEndian(fields));
        Assert.InRange(BinaryPrimitives.ReadInt64LittleEndian(fields.AsSpan(8)),
            DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(1).ToUnixTimeMilliseconds());
    }

    [Fact]
    public void Game_messages_before_login_get_an_error()
    {
        using var client = new GameClient(_server.AttackEndPoint);
        client.Send(GameMessageId.JoinRoom, GameClient.I32(1));
        var (id, fields) = client.Receive();
        Assert.Equal(GameMessageId.Error, id);
        Assert.Equal("log in before JoinRoom", Encoding.UTF8.GetString(fields));
    }

    [Fact]
    public void A_burst_arrives_in_order_with_its_filler()
    {
        using var client = new GameClient(_server.LoadEndPoint);
        client.Login("secret");
        client.Send(GameMessageId.BurstRequest, GameClient.I32(500), GameClient.I32(1000), GameClient.I32(3));
        for (var i = 0; i < 1000; i++)
        {
            var (id, fields) = client.Receive();
            Assert.Equal(GameMessageId.BurstItem, id);
            Assert.Equal(500 + i, BinaryPrimitives.ReadInt32LittleEndian(fields));
            Assert.Equal("..."u8.ToArray(), fields[4..]);
        }
        client.Send(GameMessageId.BurstRequest, GameClient.I32(0), GameClient.I32(1001), GameClient.I32(0));
        Assert.Equal(GameMessageId.Error, client.Receive().Id);
    }

    [Fact]
    public void Echo_returns_the_bytes_unchanged()
    {
        using var client = new GameClient(_server.AttackEndPoint);
        var payload = Enumerable.Range(0, 4096).Select(i => (byte)i).ToArray();
        client.Send(GameMessageId.EchoRequest, payload);
        var (id, fields) = client.Receive();
        Assert.Equal(GameMessageId.EchoReply, id);
        Assert.Equal(payload, fields);
    }

    [Fact]
    public void Rooms_share_joins_fire_catches_and_leaves()
    {
        using var a = new GameClient(_server.AttackEndPoint);
        using var b = new GameClient(_server.AttackEndPoint);
        a.Login("secret");
        b.Login("secret");
        a.Send(GameMessageId.JoinRoom, GameClient.I32(7));
        Assert.Equal((GameMessageId.RoomJoined, 7, 1), Fields2(a.Receive()));
        b.Send(GameMessageId.JoinRoom, GameClient.I32(7));
        Assert.Equal((GameMessageId.RoomJoined, 7, 2), Fields2(b.Receive()));
        var (joined, joinedFields) = a.Receive();
        Assert.Equal(GameMessageId.PlayerJoined, joined);
        var playerB = BinaryPrimitives.ReadInt32LittleEndian(joinedFields);

        b.Send(GameMessageId.Fire, GameClient.I32(33), GameClient.F32(45.5f));
        foreach (var client in new[] { a, b })
        {
            var (id, fields) = client.Receive();
            Assert.Equal(GameMessageId.Fired, id);
            Assert.Equal((playerB, 33, 45.5f), (BinaryPrimitives.ReadInt32LittleEndian(fields), BinaryPrimitives.ReadInt32LittleEndian(fields.AsSpan(4)), BinaryPrimitives.ReadSingleLittleEndian(fields.AsSpan(8))));
        }

        b.Send(GameMessageId.Hit, GameClient.I32(33), GameClient.I32(900));
        foreach (var client in new[] { a, b })
        {
            var (id, fields) = client.Receive();
            Assert.Equal(GameMessageId.Caught, id);
            Assert.Equal(900, BinaryPrimitives.ReadInt32LittleEndian(fields.AsSpan(4)));
            Assert.InRange(BinaryPrimitives.ReadInt32LittleEndian(fields.AsSpan(8)), 1, 99);
        }

        b.Send(GameMessageId.LeaveRoom);
        Assert.Equal((GameMessageId.RoomLeft, 7, 0), Fields2(b.Receive(), second: false));
        var (left, leftFields) = a.Receive();
        Assert.Equal((GameMessageId.PlayerLeft, playerB), (left, BinaryPrimitives.ReadInt32LittleEndian(leftFields)));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(65537)]
    public void A_broken_frame_length_closes_the_session(int length)
    {
        using var client = new GameClient(_server.LoadEndPoint);
        client.SendRaw(BitConverter.GetBytes(length));
        Assert.True(client.IsClosedByServer());
    }

    [Fact]
    public void Options_come_from_the_command_line()
    {
        var options = GameServerOptions.FromArgs(["--load-port", "7001", "--attack-port", "7002", "--token", "x", "--catch-chance", "0.5"]);
        Assert.Equal((7001, 7002, "x", 0.5), (options.LoadPort, options.AttackPort, options.RequiredToken, options.CatchChance));
    }

    private static (GameMessageId, int, int) Fields2((GameMessageId Id, byte[] Fields) message, bool second = true) =>
        (message.Id, BinaryPrimitives.ReadInt32LittleEndian(message.Fields), second ? BinaryPrimitives.ReadInt32LittleEndian(message.Fields.AsSpan(4)) : 0);
}
