namespace Finora.Engine.Physics;

/// <summary>Where two 2D colliders touch.</summary>
public readonly struct ContactPoint2D
{
    internal ContactPoint2D(Vector2 point, Vector2 normal, float separation, Collider2D collider, Collider2D otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.separation = separation;
        this.collider = collider;
        this.otherCollider = otherCollider;
    }

    /// <summary>The contact point in world space.</summary>
    public Vector2 point { get; }

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector2 normal { get; }

    /// <summary>Negative while the shapes overlap: minus the depth.</summary>
    public float separation { get; }

    /// <summary>The other collider.</summary>
    public Collider2D collider { get; }

    /// <summary>This object's collider.</summary>
    public Collider2D otherCollider { get; }
}
