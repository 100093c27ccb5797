namespace Finora.Engine.Physics;

/// <summary>What a 3D collider's world shape is.</summary>
internal enum ShapeKind3D
{
    Sphere,
    Box,
    Capsule,
}

/// <summary>
/// Base of 3D colliders. A collider without a <see cref="Rigidbody"/> on its object or a parent is
/// static. Enabled colliders on active objects take part in contacts and queries; disabling or
/// destroying one ends its contacts with an exit at the next fixed step.
/// </summary>
public abstract class Collider : Behaviour, ISlotted
{
    private RigidbodyLink<Rigidbody> _body;

    int ISlotted.WorldSlot { get; set; } = -1;
    internal int Id;
    internal Aabb Box;

    /// <summary>World shape of the last sync. Boxes use the axes and half sizes; capsules the segment P0-P1.</summary>
    internal ShapeKind3D Kind;
    internal Vector3 Center;
    internal float Radius;
    internal Vector3 AxisX, AxisY, AxisZ;
    internal Vector3 Half;
    internal Vector3 P0, P1;

    /// <summary>A trigger reports overlaps (OnTriggerEnter ...) and is never pushed apart.</summary>
    public bool isTrigger { get; set; }

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 center { get; set; }

    /// <summary>The rigidbody this collider moves with (on its object or a parent), or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => _body.Get(this);

    /// <summary>The world-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            Sync();
            return Box.ToBounds();
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        Sync();
        return Shapes3D.ClosestPoint(this, position);
    }

    /// <summary>Casts a ray against this collider only; the hit is empty when it misses.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        Sync();
        hit = default;
        var d = direction.normalized;
        if (!Shapes3D.Raycast(this, origin, d, maxDistance, out var distance, out var normal)) return false;
        hit = new RaycastHit(this, origin + d * distance, normal, distance);
        return true;
    }

    /// <summary>Recomputes the world shape and box from the transform.</summary>
    internal void Sync()
    {
        var t = transform;
        var s = t.lossyScale;
        var abs = new Vector3(MathF.Abs(s.x), MathF.Abs(s.y), MathF.Abs(s.z));
        var r = t.rotation;
        AxisX = r * Vector3.right;
        AxisY = r * Vector3.up;
        AxisZ = r * Vector3.forward;
        Center = t.TransformPoint(center);
        BuildShape(abs);
        switch (Kind)
        {
            case ShapeKind3D.Sphere:
                Box = Aabb.FromCenter(Center, new Vector3(Radius, Radius, Radius));
                break;
            case ShapeKind3D.Box:
                var ex = new Vector3(
                    MathF.Abs(AxisX.x) * Half.x + MathF.Abs(AxisY.x) * Half.y + MathF.Abs(AxisZ.x) * Half.z,
                    MathF.Abs(AxisX.y) * Half.x + MathF.Abs(AxisY.y) * Half.y + MathF.Abs(AxisZ.y) * Half.z,
                    MathF.Abs(AxisX.z) * Half.x + MathF.Abs(AxisY.z) * Half.y + MathF.Abs(AxisZ.z) * Half.z);
                Box = Aabb.FromCenter(Center, ex);
                break;
            default:
                var lo = Vector3.Min(P0, P1) - new Vector3(Radius, Radius, Radius);
                var hi = Vector3.Max(P0, P1) + new Vector3(Radius, Radius, Radius);
                Box = new Aabb { MinX = lo.x, MinY = lo.y, MinZ = lo.z, MaxX = hi.x, MaxY = hi.y, MaxZ = hi.z };
                break;
        }
    }

    /// <summary>Sets the kind and the radius, half sizes or segment, given the centre, axes and absolute scale.</summary>
    internal abstract void BuildShape(Vector3 absScale);

    internal override void OnEngineEnable() => PhysicsWorld.Add(this);

    internal override void OnEngineDisable() => PhysicsWorld.Remove(this);
}
