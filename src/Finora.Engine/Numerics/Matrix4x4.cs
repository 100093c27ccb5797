/*
 * Holds a 4x4 float matrix as sixteen named fields and supplies the arithmetic to build, combine,
 * apply and invert transforms. TRS builds a matrix from position, rotation and scale, and
 * Translate, Rotate and Scale go through it with neutral values for the parts they leave out. The
 * product operator chains matrices, and the Multiply methods and the Vector4 operator apply one to
 * a point or direction. The two indexers, GetColumn and GetRow reach the same fields by number in
 * column-major order. Operations return new values; only the public fields and the index setters
 * change a matrix in place.
 */
namespace Finora.Engine.Numerics;

/// <summary>
/// A 4x4 transform matrix; <c>mRC</c> is row R, column C. Points are column vectors, so
/// <c>a * b</c> applies b first.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared column by column, matching the order of the integer indexer: index 0..3 is this
    /// line, 4..7 the next. Keep the two in step if either changes.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    /// <summary>
    /// Fields not named in the initializer are zero, so only the diagonal is written.
    /// </summary>
    public static Matrix4x4 identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };
    /// <summary>
    /// A default-initialised matrix is this one and not identity, so it sends each finite point to
    /// the origin.
    /// </summary>
    public static Matrix4x4 zero => default;

    /// <summary>Element by row and column.</summary>
    public float this[int row, int column]
    {
        // Row 1, column 3 becomes 1 + 3 * 4 = 13, which is m13. Only the combined index is
        // range-checked, so row and column must each be 0..3: row 4, column 0 would land on index
        // 4, m01.
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by column-major index 0..15.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00,
            1 => m10,
            2 => m20,
            3 => m30,
            4 => m01,
            5 => m11,
            6 => m21,
            7 => m31,
            8 => m02,
            9 => m12,
            10 => m22,
            11 => m32,
            12 => m03,
            13 => m13,
            14 => m23,
            15 => m33,
            _ => throw new IndexOutOfRangeException("matrix index must be 0..15"),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("matrix index must be 0..15");
            }
        }
    }

    /// <summary>Translation, then rotation, then scale applied to a point (scale first).</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The rotation must be a unit quaternion for the upper 3x3 to be a pure rotation times
        // scale, as nothing here normalises it.
        var q = rotation;
        // Doubling first gives each product below its factor of 2. For 90 degrees about z, q is
        // about (0, 0, 0.7071, 0.7071), so zz and wz are both 1; with unit scale m00 is 0, m10 is
        // 1 and m01 is -1, which turns +x into +y.
        var x2 = q.x * 2f; var y2 = q.y * 2f; var z2 = q.z * 2f;
        var xx = q.x * x2; var yy = q.y * y2; var zz = q.z * z2;
        var xy = q.x * y2; var xz = q.x * z2; var yz = q.y * z2;
        var wx = q.w * x2; var wy = q.w * y2; var wz = q.w * z2;
        // Scale multiplies whole columns, so it acts along the axes before rotation. m30, m31 and
        // m32 stay zero, which keeps the result affine with w equal to 1.
        return new Matrix4x4
        {
            m00 = (1f - (yy + zz)) * scale.x,
            m01 = (xy - wz) * scale.y,
            m02 = (xz + wy) * scale.z,
            m03 = position.x,
            m10 = (xy + wz) * scale.x,
            m11 = (1f - (xx + zz)) * scale.y,
            m12 = (yz - wx) * scale.z,
            m13 = position.y,
            m20 = (xz - wy) * scale.x,
            m21 = (yz + wx) * scale.y,
            m22 = (1f - (xx + yy)) * scale.z,
            m23 = position.z,
            m33 = 1f,
        };
    }

    public static Matrix4x4 Translate(Vector3 v) => TRS(v, Quaternion.identity, Vector3.one);
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);
    /// <summary>
    /// A zero component makes the matrix singular, and its inverse is then the zero matrix.
    /// </summary>
    public static Matrix4x4 Scale(Vector3 v) => TRS(Vector3.zero, Quaternion.identity, v);

    /// <summary>
    /// The fourth column is where an affine matrix sends the origin.
    /// </summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    /// <summary>Transforms a point, dividing by w.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        var y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        var z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        var w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // Affine matrices give w = 1 for finite points and skip the divide. With w = 0 there is no
        // finite point to return, so x, y and z come back undivided instead of as infinities or
        // NaN.
        if (w != 1f && w != 0f)
        {
            var inv = 1f / w;
            return new Vector3(x * inv, y * inv, z * inv);
        }
        return new Vector3(x, y, z);
    }

    /// <summary>Transforms a point by an affine matrix (no w divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction (no translation).</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// The right-hand names read this matrix and the left-hand ones set the new one, so no element
    /// is overwritten before it is read.
    /// </summary>
    public readonly Matrix4x4 transpose => new()
    {
        m00 = m00,
        m01 = m10,
        m02 = m20,
        m03 = m30,
        m10 = m01,
        m11 = m11,
        m12 = m21,
        m13 = m31,
        m20 = m02,
        m21 = m12,
        m22 = m22,
        m23 = m32,
        m30 = m03,
        m31 = m13,
        m32 = m23,
        m33 = m33,
    };

    public readonly float determinant
    {
        get
        {
            // s0..s5 are the 2x2 determinants of rows 0 and 1, c0..c5 those of rows 2 and 3. Each
            // s is multiplied by the c over the other two columns: s0 uses columns 0 and 1, c5
            // columns 2 and 3. For a scale of (2, 3, 4), s0 = 6 and c5 = 4, giving 24.
            var s0 = m00 * m11 - m10 * m01; var s1 = m00 * m12 - m10 * m02; var s2 = m00 * m13 - m10 * m03;
            var s3 = m01 * m12 - m11 * m02; var s4 = m01 * m13 - m11 * m03; var s5 = m02 * m13 - m12 * m03;
            var c5 = m22 * m33 - m32 * m23; var c4 = m21 * m33 - m31 * m23; var c3 = m21 * m32 - m31 * m22;
            var c2 = m20 * m33 - m30 * m23; var c1 = m20 * m32 - m30 * m22; var c0 = m20 * m31 - m30 * m21;
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    /// <summary>The inverse; the zero matrix when this one is singular.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            // The same minors and sum as in determinant, kept as locals because the elements below
            // reuse them; a change to one expansion belongs in both.
            var s0 = m00 * m11 - m10 * m01; var s1 = m00 * m12 - m10 * m02; var s2 = m00 * m13 - m10 * m03;
            var s3 = m01 * m12 - m11 * m02; var s4 = m01 * m13 - m11 * m03; var s5 = m02 * m13 - m12 * m03;
            var c5 = m22 * m33 - m32 * m23; var c4 = m21 * m33 - m31 * m23; var c3 = m21 * m32 - m31 * m22;
            var c2 = m20 * m33 - m30 * m23; var c1 = m20 * m32 - m30 * m22; var c0 = m20 * m31 - m30 * m21;
            var det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
            // The test is exact, so a nearly singular matrix is still inverted and can produce
            // very large elements. Callers can detect failure by comparing the result with zero.
            if (det == 0f) return zero;
            var i = 1f / det;
            // Each element is a signed 3x3 cofactor, taken from the transposed position and
            // divided by the determinant. For a scale of (2, 3, 4), m00 = 3 * 4 / 24 = 0.5.
            return new Matrix4x4
            {
                m00 = (m11 * c5 - m12 * c4 + m13 * c3) * i,
                m01 = (-m01 * c5 + m02 * c4 - m03 * c3) * i,
                m02 = (m31 * s5 - m32 * s4 + m33 * s3) * i,
                m03 = (-m21 * s5 + m22 * s4 - m23 * s3) * i,
                m10 = (-m10 * c5 + m12 * c2 - m13 * c1) * i,
                m11 = (m00 * c5 - m02 * c2 + m03 * c1) * i,
                m12 = (-m30 * s5 + m32 * s2 - m33 * s1) * i,
                m13 = (m20 * s5 - m22 * s2 + m23 * s1) * i,
                m20 = (m10 * c4 - m11 * c2 + m13 * c0) * i,
                m21 = (-m00 * c4 + m01 * c2 - m03 * c0) * i,
                m22 = (m30 * s4 - m31 * s2 + m33 * s0) * i,
                m23 = (-m20 * s4 + m21 * s2 - m23 * s0) * i,
                m30 = (-m10 * c3 + m11 * c1 - m12 * c0) * i,
                m31 = (m00 * c3 - m01 * c1 + m02 * c0) * i,
                m32 = (-m30 * s3 + m31 * s1 - m32 * s0) * i,
                m33 = (m20 * s3 - m21 * s1 + m22 * s0) * i,
            };
        }
    }

    public static Matrix4x4 Inverse(Matrix4x4 m) => m.inverse;

    /// <summary>
    /// Element RC is row R of a times column C of b, so order matters: Translate by 10 on x times
    /// Scale by 2 sends x = 1 to 12, while the reverse order sends it to 22.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    /// <summary>
    /// Keeps w in the result and does not divide by it. An input w of 1 picks up the translation
    /// column, and 0 leaves it out.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Compares exactly, without tolerance, so a matrix times its inverse may differ from identity
    /// through rounding. A matrix holding NaN is unequal even to itself.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o) =>
        m00 == o.m00 && m10 == o.m10 && m20 == o.m20 && m30 == o.m30 &&
        m01 == o.m01 && m11 == o.m11 && m21 == o.m21 && m31 == o.m31 &&
        m02 == o.m02 && m12 == o.m12 && m22 == o.m22 && m32 == o.m32 &&
        m03 == o.m03 && m13 == o.m13 && m23 == o.m23 && m33 == o.m33;

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Hashes all sixteen elements, grouped as columns. Changing a field changes the hash, so a
    /// matrix used as a key must be left unmodified.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));
    /// <summary>
    /// Writes one row per line with tabs between elements and a newline after the last row. The
    /// invariant culture keeps the decimal point the same on every machine; five decimals make
    /// small differences invisible.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant(
        $"{m00:F5}\t{m01:F5}\t{m02:F5}\t{m03:F5}\n{m10:F5}\t{m11:F5}\t{m12:F5}\t{m13:F5}\n{m20:F5}\t{m21:F5}\t{m22:F5}\t{m23:F5}\n{m30:F5}\t{m31:F5}\t{m32:F5}\t{m33:F5}\n");
}
