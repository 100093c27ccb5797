namespace Finora.Engine.Physics;

/// <summary>Where two 3D colliders touch.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.separation = separation;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }

    /// <summary>The contact point in world space.</summary>
    public Vector3 point { get; }

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector3 normal { get; }

    /// <summary>Negative while the shapes overlap: minus the depth.</summary>
    public float separation { get; }

    /// <summary>This object's collider.</summary>
    public Collider thisCollider { get; }

    /// <summary>The other collider.</summary>
    public Collider otherCollider { get; }
}
