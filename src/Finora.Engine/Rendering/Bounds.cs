/*
 * Holds a box as centre plus half size and derives its corners on demand, so moving the centre
 * leaves the size alone. Corner edits and growth go through SetMinMax, which rebuilds both fields,
 * while the overlap and containment tests compare corners axis by axis.
 */
namespace Finora.Engine;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    private Vector3 _center;
    private Vector3 _extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        _center = center;
        _extents = size * 0.5f;
    }

    public Vector3 center
    {
        readonly get => _center;
        set => _center = value;
    }

    public Vector3 size
    {
        readonly get => _extents * 2f;
        set => _extents = value * 0.5f;
    }

    /// <summary>Half the size.</summary>
    public Vector3 extents
    {
        readonly get => _extents;
        set => _extents = value;
    }

    public Vector3 min
    {
        readonly get => _center - _extents;
        // Reads the current max before the rebuild, so the opposite corner stays put: a box from
        // -1 to 1 given min -3 gets extents 2 and centre -1.
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => _center + _extents;
        set => SetMinMax(min, value);
    }

    /// <summary>
    /// Expects min at or below max on each axis; otherwise the extents turn negative and Contains
    /// rejects every point.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        _extents = (max - min) * 0.5f;
        _center = min + _extents;
    }

    /// <summary>Grows the box to include the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>Grows the box to include another box.</summary>
    public void Encapsulate(Bounds bounds)
    {
        // Two opposite corners are enough because the box is axis-aligned.
        Encapsulate(bounds.min);
        Encapsulate(bounds.max);
    }

    public readonly bool Contains(Vector3 point)
    {
        var lo = min;
        var hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var a0 = min; var a1 = max; var b0 = other.min; var b1 = other.max;
        // Boxes overlap only if their ranges meet on all three axes; touching faces count, as in
        // Contains.
        return a0.x <= b1.x && a1.x >= b0.x && a0.y <= b1.y && a1.y >= b0.y && a0.z <= b1.z && a1.z >= b0.z;
    }

    public readonly bool Equals(Bounds other) => _center == other._center && _extents == other._extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(_center, _extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {_center}, Extents: {_extents}";
}
