namespace Finora.Engine.Physics;

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (not negative).</summary>
    public float radius
    {
        get => _radius;
        set => _radius = MathF.Max(0f, value);
    }

    internal override void BuildShape(Vector3 absScale)
    {
        Kind = ShapeKind3D.Sphere;
        Radius = _radius * MathF.Max(absScale.x, MathF.Max(absScale.y, absScale.z));
    }
}
