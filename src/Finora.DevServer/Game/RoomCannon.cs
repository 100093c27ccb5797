namespace Finora.DevServer.Game;

/// <summary>
/// The cannon of one connection: the shots it may fire now (refilled at the room's fire rate) and its bullets in
/// flight. It belongs to the connection, not to a room membership, so leaving and joining again gives no fresh shots.
/// </summary>
internal sealed class RoomCannon
{
    /// <summary>Shots it may fire now.</summary>
    public double Shots = Room.FireBurst;

    /// <summary>When the last shot was asked for (<see cref="Environment.TickCount64"/>).</summary>
    public long LastMs;

    /// <summary>Bullet id → when it was fired (<see cref="Environment.TickCount64"/>).</summary>
    public readonly Dictionary<int, long> Bullets = new();
}
