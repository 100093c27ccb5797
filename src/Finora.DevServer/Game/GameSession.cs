using System.Buffers.Binary;
using System.Net.Sockets;
using Finora.DevServer.Game.Messages;
using Google.Protobuf;

namespace Finora.DevServer.Game;

/// <summary>One client connection: cuts frames from the stream and answers them.</summary>
public sealed class GameSession
{
    private readonly GameServer _server;
    private readonly Socket _socket;
    private readonly string _kind;
    private readonly byte[] _receive = new byte[2 * (GameProtocol.MaxBody + 4)];
    private readonly byte[] _send = new byte[GameProtocol.MaxBody + 4];
    private readonly object _sendGate = new();
    private int _playerId;
    private int _roomId = -1;

    internal GameSession(GameServer server, Socket socket, string kind)
    {
        _server = server;
        _socket = socket;
        _kind = kind;
    }

    /// <summary>0 until logged in.</summary>
    public int PlayerId => _playerId;

    internal async Task RunAsync(CancellationToken stop)
    {
        var held = 0;
        try
        {
            while (true)
            {
                var read = await _socket.ReceiveAsync(_receive.AsMemory(held), SocketFlags.None, stop);
                if (read == 0) break;
                held += read;
                var used = CutAndHandle(held);
                if (used < 0) break;
                held -= used;
                Buffer.BlockCopy(_receive, used, _receive, 0, held);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            LeaveRoom(notify: false);
            Close();
        }
    }

    // Handles every complete frame; returns the bytes used, or −1 when the stream is broken.
    private int CutAndHandle(int held)
    {
        var offset = 0;
        while (held - offset >= 4)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(_receive.AsSpan(offset));
            if (length < 0 || length > GameProtocol.MaxBody)
            {
                _server.Log($"{_kind} session: invalid frame length {length}, closing");
                return -1;
            }
            if (held - offset - 4 < length) break;
            Handle(_receive.AsSpan(offset + 4, length));
            offset += 4 + length;
        }
        return offset;
    }

    private void Handle(ReadOnlySpan<byte> body)
    {
        var id = GameProtocol.IdOf(body);
        var fields = body.Length >= 2 ? body[2..] : ReadOnlySpan<byte>.Empty;
        try
        {
            Dispatch(id, fields);
        }
        catch (InvalidProtocolBufferException)
        {
            SendError($"message {id} with {fields.Length} bytes is not a valid {id}");
        }
    }

    private void Dispatch(MessageId id, ReadOnlySpan<byte> fields)
    {
        switch (id)
        {
            case MessageId.LoginRequest:
                Login(LoginRequest.Parser.ParseFrom(fields).Token);
                return;
            case MessageId.HeartbeatRequest:
                var heartbeat = HeartbeatRequest.Parser.ParseFrom(fields);
                Send(MessageId.HeartbeatReply, new HeartbeatReply { ClientTimeMs = heartbeat.ClientTimeMs, ServerTimeMs = Now() });
                return;
            case MessageId.EchoRequest:
                Send(MessageId.EchoReply, Echo.Parser.ParseFrom(fields));
                return;
        }
        if (_playerId == 0)
        {
            SendError(id == MessageId.None ? "a message needs a 2-byte id" : $"log in before {id}");
            return;
        }
        switch (id)
        {
            case MessageId.BurstRequest:
                var burst = BurstRequest.Parser.ParseFrom(fields);
                Burst(burst.First, burst.Count, burst.Filler);
                break;
            case MessageId.JoinRoom:
                JoinRoom(Messages.JoinRoom.Parser.ParseFrom(fields).RoomId);
                break;
            case MessageId.LeaveRoom:
                LeaveRoom(notify: true);
                break;
            case MessageId.Fire when _roomId >= 0:
                var fire = Fire.Parser.ParseFrom(fields);
                var fired = new Fired { PlayerId = _playerId, BulletId = fire.BulletId, Angle = fire.Angle };
                foreach (var member in _server.Members(_roomId)) member.Send(MessageId.Fired, fired);
                break;
            case MessageId.Hit when _roomId >= 0:
                var hit = Hit.Parser.ParseFrom(fields);
                if (!_server.RollCatch()) break;
                var caught = new Caught { PlayerId = _playerId, FishId = hit.FishId, Coins = _server.RollCoins() };
                foreach (var member in _server.Members(_roomId)) member.Send(MessageId.Caught, caught);
                break;
            default:
                SendError($"message {id} with {fields.Length} bytes is not understood here");
                break;
        }
    }

    private void Login(string token)
    {
        var required = _server.Options.RequiredToken;
        var ok = token.Length > 0 && (required == null || token == required);
        if (ok && _playerId == 0) _playerId = _server.Options.PlayerOfToken?.Invoke(token) ?? _server.NextPlayerId();
        Send(MessageId.LoginReply, new LoginReply { Ok = ok, ServerTimeMs = Now(), PlayerId = ok ? _playerId : 0 });
        _server.Log($"{_kind} session: login {(ok ? "accepted, player " + _playerId : "refused")}");
    }

    private void Burst(int first, int count, int filler)
    {
        if (count < 0 || count > GameProtocol.MaxBurst || filler < 0 || filler > GameProtocol.MaxFiller)
        {
            SendError($"a burst is 0 to {GameProtocol.MaxBurst} items of 0 to {GameProtocol.MaxFiller} filler bytes");
            return;
        }
        var item = new BurstItem { Filler = ByteString.CopyFrom(Enumerable.Repeat((byte)'.', filler).ToArray()) };
        for (var i = 0; i < count; i++)
        {
            item.Sequence = first + i;
            Send(MessageId.BurstItem, item);
        }
    }

    private void JoinRoom(int roomId)
    {
        LeaveRoom(notify: true);
        _roomId = roomId;
        var members = _server.Join(roomId, this);
        Send(MessageId.RoomJoined, new RoomJoined { RoomId = roomId, Players = members.Length });
        var joined = new PlayerInRoom { PlayerId = _playerId };
        foreach (var member in members)
            if (member != this) member.Send(MessageId.PlayerJoined, joined);
    }

    private void LeaveRoom(bool notify)
    {
        if (_roomId < 0) return;
        var roomId = _roomId;
        _roomId = -1;
        var left = new PlayerInRoom { PlayerId = _playerId };
        foreach (var member in _server.Leave(roomId, this)) member.Send(MessageId.PlayerLeft, left);
        if (notify) Send(MessageId.RoomLeft, new RoomLeft { RoomId = roomId });
    }

    private void SendError(string text) => Send(MessageId.Error, new Error { Text = text });

    // Frames are written into the session's one send buffer under its gate.
    private void Send(MessageId id, IMessage message)
    {
        lock (_sendGate)
        {
            try
            {
                _socket.Send(GameProtocol.WriteFrame(_send, id, message));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Close();
            }
        }
    }

    internal void Close()
    {
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch { /* already closed */ }
        _socket.Dispose();
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
