namespace Finora.Engine.Physics;

/// <summary>A box that turns and scales with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.one;

    /// <summary>Size in local units (not negative).</summary>
    public Vector3 size
    {
        get => _size;
        set => _size = Vector3.Max(value, Vector3.zero);
    }

    internal override void BuildShape(Vector3 absScale)
    {
        Kind = ShapeKind3D.Box;
        Half = Vector3.Scale(_size, absScale) * 0.5f;
    }
}
