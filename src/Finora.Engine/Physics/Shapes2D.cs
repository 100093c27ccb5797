/*
 * Decides whether two 2D colliders meet, whether a point lies in one and where a ray first strikes
 * one, working on the world-space centres, radii and vertices the colliders already hold. Overlap
 * picks a test by shape pair and turns the normal so that it points from a to b. Contacts treat
 * polygons as convex, while point and ray queries take a PolygonCollider2D's own outline, which
 * may be concave. The methods keep no state, so a collider's world shape must be up to date before
 * a call.
 */
namespace Finora.Engine.Physics;

/// <summary>Narrow-phase tests on the world shapes of 2D colliders: circles and convex polygons.</summary>
internal static class Shapes2D
{
    /// <summary>
    /// True when the shapes overlap or touch. <paramref name="normal"/> points from a to b, depth is
    /// how far they overlap along it, point lies where they meet.
    /// </summary>
    public static bool Overlap(Collider2D a, Collider2D b, out Vector2 normal, out float depth, out Vector2 point)
    {
        if (a.IsCircle && b.IsCircle) return CircleCircle(a.Center, a.Radius, b.Center, b.Radius, out normal, out depth, out point);
        // CirclePolygon's normal runs from polygon to circle, so it is negated here where the
        // circle is a, but already fits below where the circle is b.
        if (a.IsCircle)
        {
            var hit = CirclePolygon(a.Center, a.Radius, b.Vertices, b.VertexCount, out normal, out depth, out point);
            normal = -normal;
            return hit;
        }
        if (b.IsCircle) return CirclePolygon(b.Center, b.Radius, a.Vertices, a.VertexCount, out normal, out depth, out point);
        return PolygonPolygon(a.Vertices, a.VertexCount, b.Vertices, b.VertexCount, out normal, out depth, out point);
    }

    /// <summary>
    /// Compares squared distances first, so a miss costs no square root. With radii 1 and 1 and
    /// centres 1.5 apart, depth is 2 - 1.5 = 0.5 and the point lies 1 - 0.25 = 0.75 from ca, midway
    /// through the overlap.
    /// </summary>
    public static bool CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb, out Vector2 normal, out float depth, out Vector2 point)
    {
        var d = cb - ca;
        var dist2 = d.x * d.x + d.y * d.y;
        var reach = ra + rb;
        if (dist2 > reach * reach)
        {
            normal = default; depth = 0f; point = default;
            return false;
        }
        var dist = MathF.Sqrt(dist2);
        // Coinciding centres give no direction; up keeps the normal at unit length and avoids
        // dividing by zero.
        normal = dist > 1e-6f ? d / dist : Vector2.up;
        depth = reach - dist;
        point = ca + normal * (ra - depth * 0.5f);
        return true;
    }

    /// <summary>Circle against polygon; the normal points from the polygon towards the circle.</summary>
    public static bool CirclePolygon(Vector2 c, float r, Vector2[] v, int n, out Vector2 normal, out float depth, out Vector2 point)
    {
        normal = default; depth = 0f; point = default;
        if (n == 0) return false;
        if (n < 3)
        {
            // One or two vertices have no inside, so the nearest point stands in as a circle of
            // radius 0. It goes first to make the normal point towards the real circle.
            var q = n == 1 ? v[0] : ClosestOnSegment(v[0], v[1], c);
            return CircleCircle(q, 0f, c, r, out normal, out depth, out point);
        }
        var centroid = Centroid(v, n);
        var inside = true;
        var bestInside = float.MaxValue;
        var bestOutside = float.MaxValue;
        Vector2 insideNormal = default, closest = default;
        // One pass gathers both answers: the face with the least distance to get out, used if the
        // centre is inside, and the nearest boundary point, used if it is outside. The centre is
        // inside when it lies in front of no edge, which holds for convex polygons only.
        for (var i = 0; i < n; i++)
        {
            var p0 = v[i];
            var p1 = v[(i + 1) % n];
            var en = OutwardNormal(p0, p1, centroid);
            var signed = Vector2.Dot(c - p0, en);
            if (signed > 0f) inside = false;
            if (-signed < bestInside)
            {
                bestInside = -signed;
                insideNormal = en;
            }
            var q = ClosestOnSegment(p0, p1, c);
            var dq = (c - q).sqrMagnitude;
            if (dq < bestOutside)
            {
                bestOutside = dq;
                closest = q;
            }
        }
        if (inside)
        {
            normal = insideNormal;
            // The centre must first reach the face and then clear it by a full radius: 0.2 behind
            // the face with radius 0.2 gives depth 0.4.
            depth = r + bestInside;
            point = c - insideNormal * bestInside;
            return true;
        }
        var dist = MathF.Sqrt(bestOutside);
        if (dist > r) return false;
        // A centre practically on the boundary has no usable offset from it, so the direction away
        // from the centroid replaces it.
        normal = dist > 1e-6f ? (c - closest) / dist : (c - centroid).normalized;
        depth = r - dist;
        point = closest;
        return true;
    }

    /// <summary>Separating-axis test of two convex polygons; the normal points from a to b.</summary>
    public static bool PolygonPolygon(Vector2[] a, int na, Vector2[] b, int nb, out Vector2 normal, out float depth, out Vector2 point)
    {
        normal = default; depth = float.MaxValue; point = default;
        if (na == 0 || nb == 0) return false;
        var ca = Centroid(a, na);
        var cb = Centroid(b, nb);
        // Both calls narrow the same normal and depth, leaving the axis of least overlap. On false
        // they hold whatever the axes tested so far left there, so read them only after true.
        if (!Axes(a, na, ca, a, na, b, nb, ref normal, ref depth)) return false;
        if (!Axes(b, nb, cb, a, na, b, nb, ref normal, ref depth)) return false;
        if (depth == float.MaxValue)
        {
            // Degenerate outlines (points, segments): fall back to the centres.
            var d = cb - ca;
            normal = d.sqrMagnitude > 1e-12f ? d.normalized : Vector2.up;
            depth = 0f;
        }
        // An axis points away from the polygon whose edge gave it, which for b's edges is often
        // towards a; this restores the a to b direction.
        if (Vector2.Dot(normal, cb - ca) < 0f) normal = -normal;
        point = (Support(a, na, normal) + Support(b, nb, -normal)) * 0.5f;
        return true;
    }

    /// <summary>
    /// Tests the edge normals of one polygon as separating axes for the pair. A gap on a single
    /// axis proves the shapes apart and ends the search, while an overlap of exactly 0 counts as
    /// touching.
    /// </summary>
    private static bool Axes(Vector2[] edges, int ne, Vector2 centroid, Vector2[] a, int na, Vector2[] b, int nb, ref Vector2 normal, ref float depth)
    {
        // A lone point has no edges to offer, so it rules nothing out and leaves the verdict to
        // the other polygon's axes.
        if (ne < 2) return true;
        for (var i = 0; i < ne; i++)
        {
            var axis = OutwardNormal(edges[i], edges[(i + 1) % ne], centroid);
            // Axes have length 1, or 0 for a collapsed edge. A zero axis would project both shapes
            // to 0 and win with a depth of 0.
            if (axis.sqrMagnitude < 0.5f) continue;
            Project(a, na, axis, out var minA, out var maxA);
            Project(b, nb, axis, out var minB, out var maxB);
            var overlap = MathF.Min(maxA, maxB) - MathF.Max(minA, minB);
            if (overlap < 0f) return false;
            if (overlap < depth)
            {
                depth = overlap;
                normal = axis;
            }
        }
        return true;
    }

    /// <summary>True when the world point lies inside or on the collider's shape.</summary>
    public static bool Contains(Collider2D c, Vector2 p)
    {
        if (c.IsCircle) return (p - c.Center).sqrMagnitude <= c.Radius * c.Radius;
        // The vertices of a polygon collider are its convex hull, which would also accept points
        // in a notch of the outline.
        if (c is PolygonCollider2D poly) return InsideOutline(poly.WorldOutline, poly.OutlineCount, p);
        return InsideOutline(c.Vertices, c.VertexCount, p);
    }

    /// <summary>Even-odd point test; works for concave outlines too.</summary>
    public static bool InsideOutline(Vector2[] v, int n, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var vi = v[i];
            var vj = v[j];
            // Counts the edges crossed to the right of p; an odd count means inside. The first
            // condition also rules out level edges, so the division never meets a zero height.
            if ((vi.y > p.y) != (vj.y > p.y) && p.x < (vj.x - vi.x) * (p.y - vi.y) / (vj.y - vi.y) + vi.x) inside = !inside;
        }
        if (inside) return true;
        // Points on an edge count as inside.
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            if ((ClosestOnSegment(v[j], v[i], p) - p).sqrMagnitude < 1e-10f) return true;
        }
        return false;
    }

    /// <summary>Nearest hit of a ray (unit direction) with the shape within maxDistance; a ray starting inside hits at 0.</summary>
    public static bool Raycast(Collider2D c, Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = -dir;
        if (Contains(c, origin)) return true;
        if (c.IsCircle)
        {
            var m = origin - c.Center;
            var bq = Vector2.Dot(m, dir);
            var cq = m.sqrMagnitude - c.Radius * c.Radius;
            var disc = bq * bq - cq;
            if (disc < 0f) return false;
            // The smaller root is the entry point, as an origin inside has already returned. From
            // (-3, 0) along +x to a unit circle at the origin, bq = -3, cq = 8, disc = 1 and t =
            // 2.
            var t = -bq - MathF.Sqrt(disc);
            if (t < 0f || t > maxDistance) return false;
            distance = t;
            normal = (origin + dir * t - c.Center).normalized;
            return true;
        }
        Vector2[] v;
        int n;
        if (c is PolygonCollider2D poly) { v = poly.WorldOutline; n = poly.OutlineCount; }
        else { v = c.Vertices; n = c.VertexCount; }
        var best = float.MaxValue;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            if (!RaySegment(origin, dir, v[j], v[i], out var t) || t > maxDistance || t >= best) continue;
            best = t;
            var e = v[i] - v[j];
            var en = new Vector2(e.y, -e.x).normalized;
            // Turned against the ray, so the outline's winding does not matter.
            normal = Vector2.Dot(en, dir) > 0f ? -en : en;
        }
        if (best == float.MaxValue) return false;
        distance = best;
        return true;
    }

    /// <summary>
    /// Solves o + d * t = a + (b - a) * u with cross products; a hit needs t &gt;= 0 and u from 0
    /// to 1. Parallel edges report no hit.
    /// </summary>
    private static bool RaySegment(Vector2 o, Vector2 d, Vector2 a, Vector2 b, out float t)
    {
        t = 0f;
        var e = b - a;
        var denom = d.x * e.y - d.y * e.x;
        if (MathF.Abs(denom) < 1e-12f) return false;
        var ao = a - o;
        t = (ao.x * e.y - ao.y * e.x) / denom;
        var u = (ao.x * d.y - ao.y * d.x) / denom;
        return t >= 0f && u >= 0f && u <= 1f;
    }

    /// <summary>
    /// Clamping keeps the result between the ends: for (0, 0) to (4, 0) and p = (5, 3), t = 1.25
    /// becomes 1 and gives (4, 0). A segment of nearly no length returns a instead of dividing by
    /// zero.
    /// </summary>
    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var e = b - a;
        var len2 = e.sqrMagnitude;
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f);
        return a + e * t;
    }

    /// <summary>
    /// Uses the centroid to choose the side, so either winding works for a convex polygon. A
    /// collapsed edge gives the zero vector.
    /// </summary>
    private static Vector2 OutwardNormal(Vector2 p0, Vector2 p1, Vector2 centroid)
    {
        var e = p1 - p0;
        var len = e.magnitude;
        if (len < 1e-9f) return default;
        var n = new Vector2(e.y / len, -e.x / len);
        return Vector2.Dot(n, p0 - centroid) < 0f ? -n : n;
    }

    /// <summary>
    /// Averages the vertices, which lies within a convex polygon and so suffices to tell outward
    /// from inward. Needs n above 0.
    /// </summary>
    private static Vector2 Centroid(Vector2[] v, int n)
    {
        var sx = 0f;
        var sy = 0f;
        for (var i = 0; i < n; i++) { sx += v[i].x; sy += v[i].y; }
        return new Vector2(sx / n, sy / n);
    }

    private static void Project(Vector2[] v, int n, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            var p = Vector2.Dot(v[i], axis);
            if (p < min) min = p;
            if (p > max) max = p;
        }
    }

    /// <summary>
    /// Needs at least one vertex; on a tie the earliest wins.
    /// </summary>
    private static Vector2 Support(Vector2[] v, int n, Vector2 dir)
    {
        var best = v[0];
        var bestDot = Vector2.Dot(best, dir);
        for (var i = 1; i < n; i++)
        {
            var d = Vector2.Dot(v[i], dir);
            if (d > bestDot) { bestDot = d; best = v[i]; }
        }
        return best;
    }
}
