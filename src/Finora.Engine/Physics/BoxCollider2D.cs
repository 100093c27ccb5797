namespace Finora.Engine.Physics;

/// <summary>A rectangle that turns and scales with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.one;

    /// <summary>Width and height in local units (not negative).</summary>
    public Vector2 size
    {
        get => _size;
        set => _size = new Vector2(MathF.Max(0f, value.x), MathF.Max(0f, value.y));
    }

    internal override void BuildShape(Transform t)
    {
        IsCircle = false;
        EnsureVertices(4);
        var hx = _size.x * 0.5f;
        var hy = _size.y * 0.5f;
        var o = offset;
        // Counter-clockwise in local space; a mirrored transform is fixed up by the narrow phase.
        Vertices[0] = t.TransformPoint(new Vector3(o.x - hx, o.y - hy, 0f));
        Vertices[1] = t.TransformPoint(new Vector3(o.x + hx, o.y - hy, 0f));
        Vertices[2] = t.TransformPoint(new Vector3(o.x + hx, o.y + hy, 0f));
        Vertices[3] = t.TransformPoint(new Vector3(o.x - hx, o.y + hy, 0f));
        var c = t.TransformPoint(new Vector3(o.x, o.y, 0f));
        Center = new Vector2(c.x, c.y);
    }
}
