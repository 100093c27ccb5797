using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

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
        switch (id)
        {
            case GameMessageId.LoginRequest:
                Login(Encoding.UTF8.GetString(fields));
                return;
            case GameMessageId.HeartbeatRequest when fields.Length >= 8:
                Send(new FrameWriter(Scratch(), GameMessageId.HeartbeatReply)
                    .Int64(BinaryPrimitives.ReadInt64LittleEndian(fields)).Int64(Now()));
                return;
            case GameMessageId.EchoRequest:
                Send(new FrameWriter(Scratch(), GameMessageId.EchoReply).Bytes(fields));
                return;
        }
        if (_playerId == 0)
        {
            SendError(id == 0 ? "a message needs a 2-byte id" : $"log in before {id}");
            return;
        }
        switch (id)
        {
            case GameMessageId.BurstRequest when fields.Length >= 12:
                Burst(BinaryPrimitives.ReadInt32LittleEndian(fields), BinaryPrimitives.ReadInt32LittleEndian(fields[4..]),
                    BinaryPrimitives.ReadInt32LittleEndian(fields[8..]));
                break;
            case GameMessageId.JoinRoom when fields.Length >= 4:
                JoinRoom(BinaryPrimitives.ReadInt32LittleEndian(fields));
                break;
            case GameMessageId.LeaveRoom:
                LeaveRoom(notify: true);
                break;
            case GameMessageId.Fire when fields.Length >= 8 && _roomId >= 0:
                var bullet = BinaryPrimitives.ReadInt32LittleEndian(fields);
                var angle = BinaryPrimitives.ReadSingleLittleEndian(fields[4..]);
                foreach (var member in _server.Members(_roomId))
                    member.Send(new FrameWriter(member.Scratch(), GameMessageId.Fired).Int32(_playerId).Int32(bullet).Single(angle));
                break;
            case GameMessageId.Hit when fields.Length >= 8 && _roomId >= 0:
                var fish = BinaryPrimitives.ReadInt32LittleEndian(fields[4..]);
                if (!_server.RollCatch()) break;
                var coins = _server.RollCoins();
                foreach (var member in _server.Members(_roomId))
                    member.Send(new FrameWriter(member.Scratch(), GameMessageId.Caught).Int32(_playerId).Int32(fish).Int32(coins));
                break;
            default:
                SendError($"message {id} with {fields.Length} bytes of fields is not understood here");
                break;
        }
    }

    private void Login(string token)
    {
        var required = _server.Options.RequiredToken;
        var ok = token.Length > 0 && (required == null || token == required);
        if (ok && _playerId == 0) _playerId = _server.NextPlayerId();
        Send(new FrameWriter(Scratch(), GameMessageId.LoginReply).Byte(ok ? (byte)1 : (byte)0).Int64(Now()).Int32(ok ? _playerId : 0));
        _server.Log($"{_kind} session: login {(ok ? "accepted, player " + _playerId : "refused")}");
    }

    private void Burst(int first, int count, int filler)
    {
        if (count < 0 || count > GameProtocol.MaxBurst || filler < 0 || filler > GameProtocol.MaxBody - 6)
        {
            SendError($"a burst is 0 to {GameProtocol.MaxBurst} items of 0 to {GameProtocol.MaxBody - 6} filler bytes");
            return;
        }
        for (var i = 0; i < count; i++)
            Send(new FrameWriter(Scratch(), GameMessageId.BurstItem).Int32(first + i).Fill(filler, (byte)'.'));
    }

    private void JoinRoom(int roomId)
    {
        LeaveRoom(notify: true);
        _roomId = roomId;
        var members = _server.Join(roomId, this);
        Send(new FrameWriter(Scratch(), GameMessageId.RoomJoined).Int32(roomId).Int32(members.Length));
        foreach (var member in members)
            if (member != this) member.Send(new FrameWriter(member.Scratch(), GameMessageId.PlayerJoined).Int32(_playerId));
    }

    private void LeaveRoom(bool notify)
    {
        if (_roomId < 0) return;
        var roomId = _roomId;
        _roomId = -1;
        foreach (var member in _server.Leave(roomId, this))
            member.Send(new FrameWriter(member.Scratch(), GameMessageId.PlayerLeft).Int32(_playerId));
        if (notify) Send(new FrameWriter(Scratch(), GameMessageId.RoomLeft).Int32(roomId));
    }

    private void SendError(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Send(new FrameWriter(Scratch(), GameMessageId.Error).Bytes(bytes));
    }

    // The session's send buffer; Send takes the gate before the frame is written into it.
    private Span<byte> Scratch()
    {
        Monitor.Enter(_sendGate);
        return _send;
    }

    private void Send(FrameWriter frame)
    {
        try
        {
            _socket.Send(frame.Finish());
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
        }
        finally
        {
            Monitor.Exit(_sendGate);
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
