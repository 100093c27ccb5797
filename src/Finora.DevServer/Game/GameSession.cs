/*
 * Serves one client socket until it closes: RunAsync receives into one buffer, CutAndHandle slices
 * complete frames from it, and Dispatch parses each body by its id and answers. Login, heartbeat
 * and echo work at once; bursts and room messages need a player id first. Frames are handled one
 * by one on the receive loop, which alone changes _playerId and _room. Rooms call Send from other
 * threads too, so socket writes are serialized by a gate. Closing the socket ends the loop, whose
 * finally block leaves the room.
 */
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
    /// <summary>
    /// Twice the largest frame. Less than one frame (65540 bytes) stays held between receives, so
    /// there is always free space; an empty target would make a receive return 0 and look like a
    /// closed connection.
    /// </summary>
    private readonly byte[] _receive = new byte[2 * (GameProtocol.MaxBody + 4)];
    /// <summary>
    /// Reused for every outgoing frame, so it may be touched only under _sendGate. A message must
    /// encode to at most 65534 bytes to fit beside the length and id.
    /// </summary>
    private readonly byte[] _send = new byte[GameProtocol.MaxBody + 4];
    private readonly object _sendGate = new();
    private int _playerId;
    private Room? _room;

    /// <summary>This connection's cannon in whichever room it is in.</summary>
    internal RoomCannon Cannon { get; } = new();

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
                // Moves the incomplete tail to the front: with 150 bytes held and 100 used, 50
                // move to index 0 and the next receive writes at 50.
                Buffer.BlockCopy(_receive, used, _receive, 0, held);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            // The peer gets no RoomLeft as the connection is ending, but the other members still
            // hear PlayerLeft.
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
            // Checked before waiting for the body, since an oversized frame might never fit the
            // buffer. After a bad length the next frame's start is unknown, so the session ends.
            if (length < 0 || length > GameProtocol.MaxBody)
            {
                _server.Log($"{_kind} session: invalid frame length {length}, closing");
                return -1;
            }
            // With 20 bytes held and a first length of 6, offset becomes 10; a second length of 8
            // finds only 6 body bytes, so 10 is returned and the rest waits.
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
            // The frame was cut correctly, so a malformed message costs only an error reply and
            // the stream goes on.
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
        // Everything below needs a player id. A body too short for an id also lands here, or in
        // the default case once logged in.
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
            case MessageId.Fire:
                var fire = Fire.Parser.ParseFrom(fields);
                if (_room is { } fireRoom) fireRoom.Fire(this, fire);
                else Send(MessageId.Refused, new Refused { Reason = RefusedReason.NotInRoom, BulletId = fire.BulletId, Text = "join a room before firing" });
                break;
            case MessageId.Hit:
                var hit = Hit.Parser.ParseFrom(fields);
                if (_room is { } hitRoom) hitRoom.Hit(this, hit);
                else Send(MessageId.Refused, new Refused { Reason = RefusedReason.NotInRoom, BulletId = hit.BulletId, FishId = hit.FishId, Text = "join a room before hitting" });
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
        // The first accepted login fixes the player id; later ones report the same id, even with
        // another token. PlayerIdOf is the fallback when PlayerOfToken is unset or returns null.
        if (ok && _playerId == 0) _playerId = _server.Options.PlayerOfToken?.Invoke(token) ?? _server.PlayerIdOf(token);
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
        // Send encodes the item before returning, so one object serves the whole burst with only
        // Sequence changing: first 5, count 3 gives 5, 6, 7.
        var item = new BurstItem { Filler = ByteString.CopyFrom(Enumerable.Repeat((byte)'.', filler).ToArray()) };
        for (var i = 0; i < count; i++)
        {
            item.Sequence = first + i;
            Send(MessageId.BurstItem, item);
        }
    }

    private void JoinRoom(int roomId)
    {
        // A session is in at most one room, so RoomLeft for the old one precedes RoomJoined, even
        // when rejoining the same room.
        LeaveRoom(notify: true);
        _room = _server.RoomOf(roomId);
        _room.Join(this);
    }

    private void LeaveRoom(bool notify)
    {
        if (_room is not { } room) return;
        _room = null;
        room.Leave(this);
        if (notify) Send(MessageId.RoomLeft, new RoomLeft { RoomId = room.Id });
    }

    private void SendError(string text) => Send(MessageId.Error, new Error { Text = text });

    // Frames are written into the session's one send buffer under its gate.
    internal void Send(MessageId id, IMessage message)
    {
        // Covers encoding and sending, so two threads can neither overwrite the buffer nor
        // interleave frames.
        lock (_sendGate)
        {
            try
            {
                _socket.Send(GameProtocol.WriteFrame(_send, id, message));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Closing instead of throwing lets a room's broadcast reach its remaining members;
                // the receive loop then ends and cleans up.
                Close();
            }
        }
    }

    /// <summary>
    /// May run repeatedly and from several threads: the server, a failed Send and RunAsync's
    /// finally block all call it.
    /// </summary>
    internal void Close()
    {
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch { /* already closed */ }
        _socket.Dispose();
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
