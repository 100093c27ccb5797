namespace Finora.Engine.Physics;

/// <summary>The result of a 2D ray cast; <see cref="collider"/> is null when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
    }

    /// <summary>The collider hit, or null.</summary>
    public Collider2D? collider { get; }

    /// <summary>The hit point in world space.</summary>
    public Vector2 point { get; }

    /// <summary>The surface normal at the hit point.</summary>
    public Vector2 normal { get; }

    /// <summary>Distance from the ray's origin.</summary>
    public float distance { get; }

    /// <summary>Distance as a fraction of the ray's length (0 for an infinite ray).</summary>
    public float fraction { get; }

    /// <summary>The hit collider's object's transform, or null.</summary>
    public Transform? transform => collider?.transform;

    /// <summary>The hit collider's rigidbody, or null.</summary>
    public Rigidbody2D? rigidbody => collider?.attachedRigidbody;

    /// <summary>True when something was hit.</summary>
    public bool hit => collider is not null;
}
