/*
 * Decides whether two 3D colliders meet, finds the nearest point of a shape and casts rays, all on
 * world-space data already stored in the colliders. Overlap sends a pair to one of three tests:
 * two rounded segments reduce to two spheres at their nearest points, a rounded segment meets a
 * box through alternating nearest points, and two boxes use separating axes. Ray casts split the
 * same way, into boxes and rounded segments. Box code relies on unit, mutually perpendicular axes,
 * and ray code on a unit direction.
 */
namespace Finora.Engine.Physics;

/// <summary>
/// Narrow-phase tests on the world shapes of 3D colliders. Spheres are capsules of zero length, so
/// there are two families: rounded segments and oriented boxes.
/// </summary>
internal static class Shapes3D
{
    /// <summary>True when the shapes overlap or touch; the normal points from a to b.</summary>
    public static bool Overlap(Collider a, Collider b, out Vector3 normal, out float depth, out Vector3 point)
    {
        var aBox = a.Kind == ShapeKind3D.Box;
        var bBox = b.Kind == ShapeKind3D.Box;
        if (!aBox && !bBox) return RoundRound(a, b, out normal, out depth, out point);
        if (aBox && bBox) return BoxBox(a, b, out normal, out depth, out point);
        // RoundBox takes the round shape first and points the normal from it to the box, so with
        // the box as a the arguments are swapped and the normal negated.
        if (aBox)
        {
            var hit = RoundBox(b, a, out normal, out depth, out point);
            normal = -normal;
            return hit;
        }
        return RoundBox(a, b, out normal, out depth, out point);
    }

    /// <summary>
    /// Gives a sphere as a segment whose two ends are its centre. A box would be treated as a
    /// sphere too, so callers must sort boxes out beforehand.
    /// </summary>
    private static void Segment(Collider c, out Vector3 p0, out Vector3 p1)
    {
        if (c.Kind == ShapeKind3D.Capsule) { p0 = c.P0; p1 = c.P1; }
        else { p0 = c.Center; p1 = c.Center; }
    }

    /// <summary>
    /// With radii 0.5 and 0.5 and centres 0.8 apart, depth is 0.2 and the point lies 0.4 from pa,
    /// midway through the overlap. Coinciding centres, as when two capsule cores cross, fall back
    /// to up as the normal.
    /// </summary>
    private static bool Spheres(Vector3 pa, float ra, Vector3 pb, float rb, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = pb - pa;
        var dist2 = Vector3.Dot(d, d);
        var reach = ra + rb;
        if (dist2 > reach * reach)
        {
            normal = default; depth = 0f; point = default;
            return false;
        }
        var dist = MathF.Sqrt(dist2);
        normal = dist > 1e-6f ? d / dist : Vector3.up;
        depth = reach - dist;
        point = pa + normal * (ra - depth * 0.5f);
        return true;
    }

    private static bool RoundRound(Collider a, Collider b, out Vector3 normal, out float depth, out Vector3 point)
    {
        Segment(a, out var a0, out var a1);
        Segment(b, out var b0, out var b1);
        ClosestSegmentSegment(a0, a1, b0, b1, out var pa, out var pb);
        return Spheres(pa, a.Radius, pb, b.Radius, out normal, out depth, out point);
    }

    /// <summary>A rounded segment against a box; the normal points from the round shape to the box.</summary>
    private static bool RoundBox(Collider round, Collider box, out Vector3 normal, out float depth, out Vector3 point)
    {
        Segment(round, out var s0, out var s1);
        // Alternate closest points between segment and box; converges in a few rounds for convex pairs.
        var p = ClosestOnSegment(s0, s1, box.Center);
        // For a sphere the segment is a single point, so p stays at its centre through all rounds.
        for (var i = 0; i < 4; i++) p = ClosestOnSegment(s0, s1, ClosestOnBox(box, p));
        var local = ToLocal(box, p);
        var h = box.Half;
        // From here p stands for the whole round shape: the contact is that of a sphere at p with
        // the shape's radius.
        var inside = MathF.Abs(local.x) <= h.x && MathF.Abs(local.y) <= h.y && MathF.Abs(local.z) <= h.z;
        if (inside)
        {
            var px = h.x - MathF.Abs(local.x);
            var py = h.y - MathF.Abs(local.y);
            var pz = h.z - MathF.Abs(local.z);
            Vector3 face;
            float pen;
            // Picks the face nearest to p, with ties going to x, then y. Sign gives 0 for 0, so a
            // p on the middle plane is sent to the positive side to keep the face normal at unit
            // length.
            if (px <= py && px <= pz) { pen = px; face = box.AxisX * MathF.Sign(local.x == 0f ? 1f : local.x); }
            else if (py <= pz) { pen = py; face = box.AxisY * MathF.Sign(local.y == 0f ? 1f : local.y); }
            else { pen = pz; face = box.AxisZ * MathF.Sign(local.z == 0f ? 1f : local.z); }
            normal = -face;
            // The core must reach the face and then clear it by the radius: 0.2 below the face
            // with radius 0.5 gives 0.7.
            depth = pen + round.Radius;
            point = p;
            return true;
        }
        var q = ClosestOnBox(box, p);
        var d = q - p;
        var dist = d.magnitude;
        if (dist > round.Radius)
        {
            normal = default; depth = 0f; point = default;
            return false;
        }
        // When p is practically on the surface, q - p has no reliable direction, so the one
        // towards the box's centre is used.
        normal = dist > 1e-6f ? d / dist : (box.Center - p).normalized;
        depth = round.Radius - dist;
        point = q;
        return true;
    }

    private static bool BoxBox(Collider a, Collider b, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = default; depth = float.MaxValue; point = default;
        var t = b.Center - a.Center;
        // Candidate axes are the three face normals of each box and the nine cross products of
        // their edges; the latter find gaps between boxes that meet edge to edge. The span lives
        // on the stack, so a test allocates nothing on the heap.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        var k = 6;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++) axes[k++] = Vector3.Cross(axes[i], axes[3 + j]);
        }
        for (var i = 0; i < 15; i++)
        {
            var axis = axes[i];
            var len2 = Vector3.Dot(axis, axis);
            // Parallel edges have a cross product of nearly zero, which cannot be normalised and
            // adds nothing the face normals do not cover.
            if (len2 < 1e-8f) continue;
            axis /= MathF.Sqrt(len2);
            var ra = Extent(a, axis);
            var rb = Extent(b, axis);
            var dist = Vector3.Dot(t, axis);
            var overlap = ra + rb - MathF.Abs(dist);
            if (overlap < 0f) return false;
            // The strict comparison lets the earlier axis win a tie, so face normals take
            // precedence over edge axes. For cubes of half size 1 with centres 1.5 apart on x,
            // overlap is 1 + 1 - 1.5 = 0.5 and the normal is +x.
            if (overlap < depth)
            {
                depth = overlap;
                normal = dist < 0f ? -axis : axis;
            }
        }
        // Averages the point of each box nearest to the other's centre. In the example above these
        // are at x = 1 and x = 0.5, giving 0.75.
        point = (ClosestOnBox(a, b.Center) + ClosestOnBox(b, a.Center)) * 0.5f;
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on a unit axis. A cube of half size 1 seen along the
    /// diagonal of two of its axes gives about 0.707 + 0.707 = 1.414.
    /// </summary>
    private static float Extent(Collider box, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(box.AxisX, axis)) * box.Half.x + MathF.Abs(Vector3.Dot(box.AxisY, axis)) * box.Half.y
        + MathF.Abs(Vector3.Dot(box.AxisZ, axis)) * box.Half.z;

    /// <summary>
    /// Dot products undo the box's rotation only because its axes are perpendicular and of unit
    /// length.
    /// </summary>
    private static Vector3 ToLocal(Collider box, Vector3 p)
    {
        var d = p - box.Center;
        return new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
    }

    /// <summary>
    /// Clamps in box space and rebuilds the world point; a point inside comes back unchanged apart
    /// from rounding. The half sizes must not be negative, since Math.Clamp throws when its minimum
    /// exceeds its maximum.
    /// </summary>
    private static Vector3 ClosestOnBox(Collider box, Vector3 p)
    {
        var l = ToLocal(box, p);
        var h = box.Half;
        return box.Center + box.AxisX * Math.Clamp(l.x, -h.x, h.x) + box.AxisY * Math.Clamp(l.y, -h.y, h.y) + box.AxisZ * Math.Clamp(l.z, -h.z, h.z);
    }

    /// <summary>The point of the shape nearest to p (p itself when inside).</summary>
    public static Vector3 ClosestPoint(Collider c, Vector3 p)
    {
        if (c.Kind == ShapeKind3D.Box) return ClosestOnBox(c, p);
        Segment(c, out var s0, out var s1);
        var s = ClosestOnSegment(s0, s1, p);
        var d = p - s;
        var dist = d.magnitude;
        // A p on the core itself has dist 0 and takes the first branch, so the division is not
        // reached. For a unit sphere at the origin, (3, 0, 0) gives (1, 0, 0).
        return dist <= c.Radius ? p : s + d / dist * c.Radius;
    }

    /// <summary>True when a sphere query touches the shape.</summary>
    public static bool OverlapsSphere(Collider c, Vector3 center, float radius) => (ClosestPoint(c, center) - center).sqrMagnitude <= radius * radius;

    /// <summary>Nearest hit of a ray (unit direction) within maxDistance; a ray starting inside hits at 0.</summary>
    public static bool Raycast(Collider c, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = -dir;
        if (c.Kind == ShapeKind3D.Box) return RayBox(c, origin, dir, maxDistance, out distance, out normal);
        Segment(c, out var s0, out var s1);
        // An origin inside returns the values set at the top: distance 0 and a normal facing back
        // along the ray.
        if ((ClosestOnSegment(s0, s1, origin) - origin).sqrMagnitude <= c.Radius * c.Radius) return true;
        // A rounded segment is its two end spheres joined by a cylinder; the nearest of the three hits wins.
        var best = float.MaxValue;
        if (RaySphere(origin, dir, s0, c.Radius, out var t0)) best = t0;
        if (RaySphere(origin, dir, s1, c.Radius, out var t1) && t1 < best) best = t1;
        if (c.Kind == ShapeKind3D.Capsule && RayCylinder(origin, dir, s0, s1, c.Radius, out var tc) && tc < best) best = tc;
        if (best == float.MaxValue || best > maxDistance) return false;
        distance = best;
        var hitPoint = origin + dir * best;
        // Measuring from the nearest core point gives the right normal on the side and on the
        // round ends alike.
        normal = (hitPoint - ClosestOnSegment(s0, s1, hitPoint)).normalized;
        return true;
    }

    /// <summary>
    /// Outside the sphere and heading away is rejected early, since both roots would be negative.
    /// An origin inside gives t = 0 through the Max.
    /// </summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - r * r;
        t = 0f;
        if (cc > 0f && b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>
    /// Intersects the endless cylinder around p to q, then keeps hits between the two ends. The
    /// equation is scaled by len2, so the axis needs no normalising. For p = (0, -1, 0), q = (0, 1,
    /// 0), r = 0.5 and a ray from (-3, 0, 0) along +x: a = 4, b = -12, c = 35, disc = 4 and t =
    /// 2.5.
    /// </summary>
    private static bool RayCylinder(Vector3 o, Vector3 d, Vector3 p, Vector3 q, float r, out float t)
    {
        t = 0f;
        var axis = q - p;
        var len2 = Vector3.Dot(axis, axis);
        if (len2 < 1e-12f) return false;
        var m = o - p;
        var md = Vector3.Dot(m, axis);
        var nd = Vector3.Dot(d, axis);
        var a = len2 - nd * nd;
        var k = Vector3.Dot(m, m) - r * r;
        var c = len2 * k - md * md;
        // A ray parallel to the axis cannot enter through the side; the caller's end spheres catch
        // it.
        if (MathF.Abs(a) < 1e-9f) return false;
        var b = len2 * Vector3.Dot(m, d) - nd * md;
        var disc = b * b - a * c;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f) return false;
        var along = md + t * nd;
        // The value is scaled like md, so the far end is at len2. Hits beyond either end are left
        // to the end spheres.
        return along >= 0f && along <= len2;
    }

    private static bool RayBox(Collider box, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var lo = ToLocal(box, origin);
        var ld = new Vector3(Vector3.Dot(dir, box.AxisX), Vector3.Dot(dir, box.AxisY), Vector3.Dot(dir, box.AxisZ));
        var h = box.Half;
        // The range of t inside the box starts as the whole ray and shrinks with each pair of
        // faces; once empty, the ray misses. Starting at 0 drops boxes behind the origin, and
        // ending at maxDistance drops those too far away.
        var tMin = 0f;
        var tMax = maxDistance;
        var hitAxis = -1;
        var hitSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var o = i == 0 ? lo.x : i == 1 ? lo.y : lo.z;
            var d = i == 0 ? ld.x : i == 1 ? ld.y : ld.z;
            var e = i == 0 ? h.x : i == 1 ? h.y : h.z;
            // A ray parallel to these faces never crosses them, so it misses unless it starts
            // between them. This also avoids dividing by zero.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -e || o > e) return false;
                continue;
            }
            var t1 = (-e - o) / d;
            var t2 = (e - o) / d;
            var sign = -1f;
            // Entry is through the negative face unless the ray runs down the axis, which swaps
            // the two. From -3 along + with half size 1, t1 = 2, t2 = 4 and the sign stays -1.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; hitAxis = i; hitSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        distance = tMin;
        // The axis is still -1 when the ray starts inside, as no entry lies beyond 0; the normal
        // then faces back along the ray.
        normal = hitAxis switch
        {
            0 => box.AxisX * hitSign,
            1 => box.AxisY * hitSign,
            2 => box.AxisZ * hitSign,
            _ => -dir,
        };
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var e = b - a;
        var len2 = Vector3.Dot(e, e);
        if (len2 < 1e-12f) return a;
        return a + e * Math.Clamp(Vector3.Dot(p - a, e) / len2, 0f, 1f);
    }

    /// <summary>Closest points of two segments (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    private static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        // With one segment shrunk to a point, its parameter is 0 and the other is a clamped
        // projection; this keeps a or e near zero out of the divisions.
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments have no single nearest pair, so s = 0 is taken and t follows
                // from it.
                s = denom != 0f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s must be worked out again
                // for that end. For (0, 0, 0) to (4, 0, 0) against (5, 1, 0) to (5, 3, 0), t =
                // -0.5 becomes 0, and s = 20 / 16 is clamped to 1.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
