namespace Finora.Engine.Physics;

/// <summary>The result of a 3D ray cast.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    /// <summary>The collider hit, or null for an empty hit.</summary>
    public Collider? collider { get; }

    /// <summary>The hit point in world space.</summary>
    public Vector3 point { get; }

    /// <summary>The surface normal at the hit point.</summary>
    public Vector3 normal { get; }

    /// <summary>Distance from the ray's origin.</summary>
    public float distance { get; }

    /// <summary>The hit collider's object's transform, or null.</summary>
    public Transform? transform => collider?.transform;

    /// <summary>The hit collider's rigidbody, or null.</summary>
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
}
