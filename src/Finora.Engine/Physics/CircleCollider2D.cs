namespace Finora.Engine.Physics;

/// <summary>A circle; its radius scales with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (not negative).</summary>
    public float radius
    {
        get => _radius;
        set => _radius = MathF.Max(0f, value);
    }

    internal override void BuildShape(Transform t)
    {
        IsCircle = true;
        VertexCount = 0;
        var c = t.TransformPoint(new Vector3(offset.x, offset.y, 0f));
        Center = new Vector2(c.x, c.y);
        var s = t.lossyScale;
        Radius = _radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
    }
}
