using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Finora.DevServer.Game;
using Finora.DevServer.Game.Messages;
using Google.Protobuf;

namespace Finora.DevServer.Tests.Game;

/// <summary>A plain blocking client of the dev protocol for the tests.</summary>
internal sealed class GameClient : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public GameClient(IPEndPoint endPoint)
    {
        // A reply that never comes then throws after five seconds instead of hanging the test run.
        _socket.ReceiveTimeout = 5000;
        _socket.Connect(endPoint);
    }

    public void Send(MessageId id, IMessage message) => SendBody(GameProtocol.Body(id, message));

    public void SendBody(byte[] body) => SendRaw([.. BitConverter.GetBytes(body.Length), .. body]);

    public void SendRaw(byte[] bytes) => _socket.Send(bytes);

    /// <summary>The next body: its id and its message bytes.</summary>
    public (MessageId Id, byte[] Fields) Receive()
    {
        var length = BinaryPrimitives.ReadInt32LittleEndian(ReadExactly(4));
        var body = ReadExactly(length);
        return (GameProtocol.IdOf(body), body[2..]);
    }

    /// <summary>
    /// The next message, which must have the id <paramref name="expected"/>; the fish a room brings in on its own
    /// clock (<see cref="MessageId.FishSpawned"/>) are skipped unless they are what is expected.
    /// </summary>
    public T Receive<T>(MessageId expected, MessageParser<T> parser) where T : IMessage<T>
    {
        var (id, fields) = Receive();
        while (id == MessageId.FishSpawned && expected != MessageId.FishSpawned) (id, fields) = Receive();
        Assert.Equal(expected, id);
        return parser.ParseFrom(fields);
    }

    /// <summary>Logs in and joins a room; the room as the server sent it.</summary>
    public RoomJoined Join(int roomId, string token = "t")
    {
        Login(token);
        Send(MessageId.JoinRoom, new JoinRoom { RoomId = roomId });
        return Receive(MessageId.RoomJoined, RoomJoined.Parser);
    }

    /// <summary>A round trip: the ids of every message the server sent before its reply, which ends them.</summary>
    public List<MessageId> Sync()
    {
        Send(MessageId.HeartbeatRequest, new HeartbeatRequest { ClientTimeMs = 1 });
        var before = new List<MessageId>();
        for (var id = Receive().Id; id != MessageId.HeartbeatReply; id = Receive().Id)
            if (id != MessageId.FishSpawned) before.Add(id);
        return before;
    }

    public bool IsClosedByServer()
    {
        // An orderly close reads as zero bytes and a reset throws, and both count as closed; a
        // byte still waiting to be read gives false.
        try { return _socket.Receive(new byte[1]) == 0; }
        catch (SocketException) { return true; }
    }

    /// <summary>The player id of the last login.</summary>
    public int PlayerId { get; private set; }

    public void Login(string token = "t")
    {
        Send(MessageId.LoginRequest, new LoginRequest { Token = token });
        var reply = Receive(MessageId.LoginReply, LoginReply.Parser);
        Assert.True(reply.Ok);
        PlayerId = reply.PlayerId;
    }

    private byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        // TCP may split a frame anywhere, so reading goes on at the current offset until count
        // bytes are there; a count of zero returns an empty array without touching the socket.
        for (var read = 0; read < count;)
        {
            var n = _socket.Receive(bytes, read, count - read, SocketFlags.None);
            if (n == 0) throw new IOException("server closed the connection");
            read += n;
        }
        return bytes;
    }

    public void Dispose() => _socket.Dispose();
}
