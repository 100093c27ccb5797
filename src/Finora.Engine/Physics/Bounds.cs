namespace Finora.Engine.Physics;

/// <summary>An axis-aligned box in world space: the extent of a collider or renderer.</summary>
public struct Bounds
{
    /// <summary>Centre of the box.</summary>
    public Vector3 center;

    /// <summary>Half the size on each axis.</summary>
    public Vector3 extents;

    /// <summary>Creates a box from its centre and full size.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    /// <summary>Full size on each axis.</summary>
    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    /// <summary>Smallest corner.</summary>
    public readonly Vector3 min => center - extents;

    /// <summary>Largest corner.</summary>
    public readonly Vector3 max => center + extents;

    /// <summary>Sets the box from its corners.</summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        extents = (max - min) * 0.5f;
        center = min + extents;
    }

    /// <summary>True when the point lies inside or on the box.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var lo = min;
        var hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>True when the two boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        var a0 = min; var a1 = max; var b0 = other.min; var b1 = other.max;
        return a0.x <= b1.x && a1.x >= b0.x && a0.y <= b1.y && a1.y >= b0.y && a0.z <= b1.z && a1.z >= b0.z;
    }

    /// <summary>Grows the box to hold the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
