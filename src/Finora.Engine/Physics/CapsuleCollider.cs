namespace Finora.Engine.Physics;

/// <summary>A capsule: a segment along one local axis with rounded ends.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    /// <summary>Radius in local units (not negative).</summary>
    public float radius
    {
        get => _radius;
        set => _radius = MathF.Max(0f, value);
    }

    /// <summary>End-to-end length including the rounded ends (at least twice the radius in effect).</summary>
    public float height
    {
        get => _height;
        set => _height = MathF.Max(0f, value);
    }

    /// <summary>The local axis of the segment: 0 = x, 1 = y, 2 = z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction must be 0 (x), 1 (y) or 2 (z)");
            _direction = value;
        }
    }

    internal override void BuildShape(Vector3 absScale)
    {
        Kind = ShapeKind3D.Capsule;
        float along, across;
        Vector3 axis;
        switch (_direction)
        {
            case 0: along = absScale.x; across = MathF.Max(absScale.y, absScale.z); axis = AxisX; break;
            case 2: along = absScale.z; across = MathF.Max(absScale.x, absScale.y); axis = AxisZ; break;
            default: along = absScale.y; across = MathF.Max(absScale.x, absScale.z); axis = AxisY; break;
        }
        Radius = _radius * across;
        var half = MathF.Max(0f, _height * along * 0.5f - Radius);
        P0 = Center - axis * half;
        P1 = Center + axis * half;
    }
}
