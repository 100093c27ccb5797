/*
 * Builds, combines and applies rotations stored as four floats. The factory methods return
 * unit-length values for usable input and fall back to identity for several degenerate ones, while
 * the constructor, Set and the public fields accept any numbers. Both * operators and the
 * spherical branch of SlerpUnclamped do no rescaling, so they need unit inputs; Angle and
 * eulerAngles normalise for themselves. Lerp and Slerp clamp t and hand over to their unclamped
 * forms, and RotateTowards turns a limit in degrees into such a t by way of Angle.
 */
namespace Finora.Engine.Numerics;

/// <summary>
/// A rotation. Euler angles are in degrees and apply about z, then x, then y, matching the
/// common game-engine convention; a positive z angle turns +x towards +y.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>
    /// A default-initialised value has w = 0 and is therefore not identity; start from identity
    /// when no rotation is wanted.
    /// </summary>
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x; this.y = y; this.z = z; this.w = w;
    }

    public static Quaternion identity => new(0, 0, 0, 1);

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var n = axis.normalized;
        // A zero axis gives no direction to turn about, so the result is no rotation.
        if (n.sqrMagnitude == 0f) return identity;
        // Quaternions store half the angle: 90 degrees about +z gives sin 45 and cos 45, so (0, 0,
        // 0.7071, 0.7071).
        var half = angle * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        // Half angles again, one sine and cosine pair per axis. The product below fixes the z, x,
        // y order, and eulerAngles inverts exactly that order, so the two must change together.
        var (sx, cx) = MathF.SinCos(x * Mathf.Deg2Rad * 0.5f);
        var (sy, cy) = MathF.SinCos(y * Mathf.Deg2Rad * 0.5f);
        var (sz, cz) = MathF.SinCos(z * Mathf.Deg2Rad * 0.5f);
        // qy * qx * qz, written out.
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            // The matrix terms below hold for unit quaternions only, so a scaled value is
            // normalised first.
            var n = normalized;
            var (qx, qy, qz, qw) = (n.x, n.y, n.z, n.w);
            // This matrix element equals minus the sine of the x angle, which is why Asin(-m12)
            // recovers it. Its magnitude nears 1 as x nears 90 degrees either way.
            var m12 = 2f * (qy * qz - qw * qx);
            float ex, ey, ez;
            // Within about 0.08 degrees of straight up or down, both Atan2 calls for y and z would
            // work on values near zero, so that case is handled apart.
            if (MathF.Abs(m12) < 0.999999f)
            {
                ex = MathF.Asin(-m12);
                ey = MathF.Atan2(2f * (qx * qz + qw * qy), 1f - 2f * (qx * qx + qy * qy));
                ez = MathF.Atan2(2f * (qx * qy + qw * qz), 1f - 2f * (qx * qx + qz * qz));
            }
            else
            {
                // Looking straight up or down: roll folds into yaw.
                ex = m12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
                // With z fixed at 0, the remaining turn is read from the first matrix column,
                // which stays well defined here.
                ey = MathF.Atan2(-2f * (qx * qz - qw * qy), 1f - 2f * (qy * qy + qz * qz));
                ez = 0f;
            }
            return new Vector3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
        }
        // Reading back may give different numbers for the same rotation, because the x angle comes
        // from Asin: setting (100, 0, 0) reads as about (80, 180, 180).
        set => this = Euler(value);
    }

    private static float Wrap360(float degrees)
    {
        // The remainder keeps the sign of its input, so -90 stays -90 here and becomes 270 on the
        // next step.
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        // Values a rounding error below a full turn snap to 0, so a tiny negative angle does not
        // show up as nearly 360.
        return d >= 359.9999f ? 0f : d;
    }

    public readonly Quaternion normalized
    {
        get
        {
            var m = MathF.Sqrt(x * x + y * y + z * z + w * w);
            // A length too small to divide by yields identity instead of NaN or infinite
            // components.
            return m < Mathf.Epsilon ? identity : new Quaternion(x / m, y / m, z / m, w / m);
        }
    }

    public void Normalize() => this = normalized;

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX; y = newY; z = newZ; w = newW;
    }

    public static Quaternion Normalize(Quaternion q) => q.normalized;

    /// <summary>The opposite rotation (conjugate of a unit quaternion).</summary>
    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length makes this a true inverse for non-unit
        // input too: (0, 0, 0, 2) gives n = 4 and w = 0.5, and the product of the two is identity.
        var n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n < Mathf.Epsilon) return identity;
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle between two rotations, in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped. The cap at 1
        // keeps rounding from sending Acos out of its domain and returning NaN.
        var dot = MathF.Min(MathF.Abs(Dot(a.normalized, b.normalized)), 1f);
        // The dot is the cosine of half the angle, hence the doubling: identity against 90 degrees
        // about z gives 0.7071, then 45, then 90. Differences below roughly 0.16 degrees report as
        // exactly 0, which RotateTowards relies on.
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Negating b keeps its rotation but puts it on the same side as a, so the blend takes the
        // shorter way round.
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        // A straight blend cuts inside the unit sphere, so the result is rescaled; the turning
        // speed is therefore not quite even over t.
        return new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var dot = Dot(a, b);
        if (dot < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        // Close to 1 the sine below tends to zero and the division loses precision, so a
        // normalised linear blend stands in. This also keeps a dot slightly above 1 away from
        // Acos.
        if (dot > 0.9995f) return LerpUnclamped(a, b, t);
        var theta = MathF.Acos(dot);
        var sinTheta = MathF.Sin(theta);
        // The weights trace an even-speed arc: t = 0 gives 1 and 0, t = 1 gives 0 and 1. The sum
        // is not normalised afterwards.
        var wa = MathF.Sin((1f - t) * theta) / sinTheta;
        var wb = MathF.Sin(t * theta) / sinTheta;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        // A zero angle returns the target and avoids dividing by zero. Otherwise 90 degrees apart
        // with a limit of 30 gives t = 1/3; the cap at 1 prevents overshoot, while a negative
        // limit turns away from the target.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>The rotation that turns one direction into another.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var f = from.normalized;
        var t = to.normalized;
        var dot = Vector3.Dot(f, t);
        if (dot >= 1f - 1E-6f) return identity;
        // Opposite directions have a zero cross product and 1 + dot = 0, leaving nothing to
        // normalise, so a half turn about a perpendicular axis is built instead.
        if (dot <= -1f + 1E-6f)
        {
            var axis = Vector3.Cross(Vector3.right, f);
            // If f itself lies along x, the first cross product vanishes, and the up axis is then
            // certain to be usable.
            if (axis.sqrMagnitude < 1E-6f) axis = Vector3.Cross(Vector3.up, f);
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(f, t);
        // The cross product has length sin θ and w is 1 + cos θ, so normalising yields the
        // half-angle form without trigonometry: +x to +y gives (0, 0, 1, 1), then (0, 0, 0.7071,
        // 0.7071).
        return new Quaternion(c.x, c.y, c.z, 1f + dot).normalized;
    }

    /// <summary>A rotation whose forward (+z) looks along <paramref name="forward"/> with +y as close to <paramref name="upwards"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude == 0f) return identity;
        var r = Vector3.Cross(upwards, f).normalized;
        // When upwards is parallel to forward, or zero, there is no right axis to build, so only
        // the forward direction is honoured.
        if (r.sqrMagnitude == 0f) return FromToRotation(Vector3.forward, f);
        var u = Vector3.Cross(f, r);
        // Rotation matrix with columns r, u, f, turned into a quaternion.
        float m00 = r.x, m01 = u.x, m02 = f.x, m10 = r.y, m11 = u.y, m12 = f.y, m20 = r.z, m21 = u.z, m22 = f.z;
        var trace = m00 + m11 + m22;
        // The trace equals 4w² - 1, so s is 4w and safely away from zero here; identity has trace
        // 3, s = 4 and w = 1.
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            return new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        // With w small, the largest diagonal element picks the largest of x, y and z as divisor,
        // which keeps the division well conditioned. A half turn about y has diagonal (-1, 1, -1)
        // and ends in the m11 branch with y = 1.
        if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            return new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            return new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        var s2 = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
        return new Quaternion((m02 + m20) / s2, (m12 + m21) / s2, 0.25f * s2, (m10 - m01) / s2);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Composition: <c>a * b</c> rotates by b first, then by a.</summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates a vector.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // The doubled products are the terms of the rotation matrix, expanded to avoid two
        // quaternion multiplications. A non-unit q would distort the vector as well as turn it.
        var x2 = q.x * 2f; var y2 = q.y * 2f; var z2 = q.z * 2f;
        var xx = q.x * x2; var yy = q.y * y2; var zz = q.z * z2;
        var xy = q.x * y2; var xz = q.x * z2; var yz = q.y * z2;
        var wx = q.w * x2; var wy = q.w * y2; var wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>True when both describe (almost) the same rotation.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Exact per-component comparison, unlike the tolerant == operator, so that equal values always
    /// share a hash code.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
