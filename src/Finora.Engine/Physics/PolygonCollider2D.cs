namespace Finora.Engine.Physics;

/// <summary>
/// A polygon given by its outline in local space. Contacts use the outline's convex hull;
/// point and ray queries use the outline itself.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    private Vector2[] _hull = [];
    private bool _hullDirty = true;

    internal Vector2[] WorldOutline = new Vector2[4];

    /// <summary>The outline in local space (a copy; assign a new array to change it).</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            _points = value is null ? [] : (Vector2[])value.Clone();
            _hullDirty = true;
        }
    }

    /// <summary>Number of outline points.</summary>
    public int pathCount => _points.Length == 0 ? 0 : 1;

    internal int OutlineCount => _points.Length;

    internal override void BuildShape(Transform t)
    {
        IsCircle = false;
        if (_hullDirty)
        {
            _hull = ConvexHull.Of(_points);
            _hullDirty = false;
        }
        var o = offset;
        EnsureVertices(_hull.Length);
        for (var i = 0; i < _hull.Length; i++) Vertices[i] = t.TransformPoint(new Vector3(_hull[i].x + o.x, _hull[i].y + o.y, 0f));
        if (WorldOutline.Length < _points.Length) WorldOutline = new Vector2[_points.Length];
        var cx = 0f;
        var cy = 0f;
        for (var i = 0; i < _points.Length; i++)
        {
            var w = (Vector2)t.TransformPoint(new Vector3(_points[i].x + o.x, _points[i].y + o.y, 0f));
            WorldOutline[i] = w;
            cx += w.x;
            cy += w.y;
        }
        Center = _points.Length > 0 ? new Vector2(cx / _points.Length, cy / _points.Length) : (Vector2)t.position;
    }
}
