using Finora.Engine;

namespace Pelo;

/// <summary>
/// The plane geometry of the collision world. The x-y forms compute exactly what the 3D formulas
/// give for points with z = 0 (the z terms add exact zeros), so both paths agree bit for bit.
/// </summary>
internal static class KoGeometry
{
    /// <summary>|(dx, dy)| ≤ r, decided on the square root like a vector distance; the squares settle all but the boundary.</summary>
    public static bool WithinXY(float dx, float dy, float r)
    {
        if (!(r >= 0)) return false;
        var s = dx * dx + dy * dy;
        var rr = r * r;
        if (s < rr * 0.999f) return true;
        if (s > rr * 1.001f) return false;
        return MathF.Sqrt(s) <= r;
    }

    /// <summary>Squared distance from point to the segment S–E, in three dimensions.</summary>
    public static float SegmentDistanceSquared(Vector3 s, Vector3 e, Vector3 point)
    {
        var d = e - s;
        var dd = Vector3.Dot(d, d);
        var t = Vector3.Dot(point - s, d);
        if (dd > 0) t /= dd;
        t = Mathf.Clamp01(t);
        return (s + d * t - point).sqrMagnitude;
    }

    /// <summary><see cref="SegmentDistanceSquared"/> for z = 0 everywhere.</summary>
    public static float SegmentDistanceSquaredXY(float sx, float sy, float ex, float ey, float px, float py)
    {
        var dx = ex - sx;
        var dy = ey - sy;
        var dd = dx * dx + dy * dy;
        var t = (px - sx) * dx + (py - sy) * dy;
        if (dd > 0) t /= dd;
        t = Clamp01(t);
        var rx = sx + dx * t - px;
        var ry = sy + dy * t - py;
        return rx * rx + ry * ry;
    }

    private static float Clamp01(float t) => t < 0 ? 0 : t > 1 ? 1 : t;

    /// <summary>Smallest and largest x and y of the points, separately; both start at the first point.</summary>
    public static (Vector2 min, Vector2 max) MinMax(ReadOnlySpan<Vector2> poses)
    {
        var min = poses[0];
        var max = poses[0];
        foreach (var p in poses)
        {
            if (p.x < min.x) min.x = p.x;
            if (p.y < min.y) min.y = p.y;
            if (p.x > max.x) max.x = p.x;
            if (p.y > max.y) max.y = p.y;
        }
        return (min, max);
    }

    /// <summary>Circle against the rectangle with corners in order around it: bounding box, centre inside, then the edges.</summary>
    public static bool BoxCircleOverlap(Vector2 min, Vector2 max, ReadOnlySpan<Vector2> p, Vector2 c, float r)
    {
        if (c.y - r > max.y || c.y + r < min.y || c.x + r < min.x || c.x - r > max.x) return false;
        if (Vector2.Dot(p[3] - p[0], c - p[0]) >= 0 && Vector2.Dot(p[1] - p[2], c - p[2]) >= 0 &&
            Vector2.Dot(p[0] - p[1], c - p[1]) >= 0 && Vector2.Dot(p[2] - p[3], c - p[3]) >= 0)
            return true;
        var rr = r * r;
        for (var i = 0; i < 4; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % 4];
            if (SegmentDistanceSquaredXY(a.x, a.y, b.x, b.y, c.x, c.y) < rr) return true;
        }
        return false;
    }
}
