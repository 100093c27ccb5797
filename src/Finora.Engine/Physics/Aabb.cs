/*
 * Holds the minimum and maximum corners that colliders fill in on sync and the broad phase
 * compares.
 */
namespace Finora.Engine.Physics;

/// <summary>A world-space box as six numbers, the broad phase's unit of work.</summary>
internal struct Aabb
{
    public float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;

    /// <summary>
    /// Touching counts as overlap: a box ending at x = 1 meets one starting there.
    /// BroadPhase.FindPairs repeats these inclusive tests inline, so change both together.
    /// </summary>
    public readonly bool Overlaps(in Aabb o) =>
        MinX <= o.MaxX && MaxX >= o.MinX && MinY <= o.MaxY && MaxY >= o.MinY && MinZ <= o.MaxZ && MaxZ >= o.MinZ;

    public static Aabb FromCenter(Vector3 c, Vector3 half) => new()
    {
        MinX = c.x - half.x,
        MinY = c.y - half.y,
        MinZ = c.z - half.z,
        MaxX = c.x + half.x,
        MaxY = c.y + half.y,
        MaxZ = c.z + half.z,
    };

    public readonly Bounds ToBounds()
    {
        var b = new Bounds();
        b.SetMinMax(new Vector3(MinX, MinY, MinZ), new Vector3(MaxX, MaxY, MaxZ));
        return b;
    }
}
