namespace Finora.DevServer.Game;

/// <summary>
/// Message ids of the dev game protocol. A body is a 2-byte little-endian id followed by its fields,
/// little-endian: i32/i64 integers, f32 floats, text as the rest of the body in UTF-8.
/// </summary>
public enum GameMessageId : ushort
{
    /// <summary>Client: token (text).</summary>
    LoginRequest = 1,
    /// <summary>Server: ok (u8: 1 or 0), server time in ms (i64), player id (i32).</summary>
    LoginReply = 2,
    /// <summary>Client: client time (i64).</summary>
    HeartbeatRequest = 3,
    /// <summary>Server: the client time sent (i64), server time in ms (i64).</summary>
    HeartbeatReply = 4,
    /// <summary>Client: any bytes.</summary>
    EchoRequest = 5,
    /// <summary>Server: the same bytes.</summary>
    EchoReply = 6,
    /// <summary>Client: first sequence number (i32), count (i32, at most <see cref="GameProtocol.MaxBurst"/>), filler bytes per item (i32).</summary>
    BurstRequest = 7,
    /// <summary>Server: sequence number (i32), then the filler bytes.</summary>
    BurstItem = 8,
    /// <summary>Client: room id (i32).</summary>
    JoinRoom = 9,
    /// <summary>Server: room id (i32), players in the room including the joiner (i32).</summary>
    RoomJoined = 10,
    /// <summary>Server, to the others in the room: player id (i32).</summary>
    PlayerJoined = 11,
    /// <summary>Client: no fields.</summary>
    LeaveRoom = 12,
    /// <summary>Server: room id (i32).</summary>
    RoomLeft = 13,
    /// <summary>Server, to the others in the room: player id (i32).</summary>
    PlayerLeft = 14,
    /// <summary>Client: bullet id (i32), angle in degrees (f32).</summary>
    Fire = 15,
    /// <summary>Server, to everyone in the room: player id (i32), bullet id (i32), angle (f32).</summary>
    Fired = 16,
    /// <summary>Client: bullet id (i32), fish id (i32).</summary>
    Hit = 17,
    /// <summary>Server, to everyone in the room when the hit catches: player id (i32), fish id (i32), coins (i32).</summary>
    Caught = 18,
    /// <summary>Server: what was wrong (text).</summary>
    Error = 19,
}
