/*
 * Pins down the conventions of the maths types: rotation order and direction, matrix inversion,
 * rectangle edges, angle wrapping and approximate equality. The tests are pure calculations on
 * values with no engine host or shared state, so they can run in any order. Near, from
 * VectorAssert, compares vectors and rotations within a tolerance, while Assert.Equal is used for
 * scalars with a number of decimals.
 */
using Finora.Engine.Tests.Core;
using static Finora.Engine.Tests.Core.VectorAssert;

namespace Finora.Engine.Tests.Numerics;

public sealed class MathTests
{
    /// <summary>
    /// Every x lies within 90 degrees of level and every angle within 0 to 360, so reading the
    /// angles back can return the same numbers. An input of -10 would describe the same rotation as
    /// 350 but fail the second comparison.
    /// </summary>
    public static TheoryData<float, float, float> EulerAngles => new()
    {
        { 0, 0, 0 },
        { 0, 0, 90 },
        { 10, 20, 30 },
        { 45, 0, 300 },
        { 350, 170, 10 },
        { 80, 200, 45 },
    };

    [Theory]
    [MemberData(nameof(EulerAngles))]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        Near(q, Quaternion.Euler(q.eulerAngles));
        Near(new Vector3(x, y, z), q.eulerAngles, 0.01f);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var q = Quaternion.Euler(30, 40, 50);
        // In a product of rotations the rightmost factor acts first, so this reads z, then x, then
        // y.
        var composed = Quaternion.AngleAxis(40, Vector3.up) * Quaternion.AngleAxis(30, Vector3.right) * Quaternion.AngleAxis(50, Vector3.forward);
        Near(composed, q);
    }

    /// <summary>
    /// At x = 90, yaw and roll turn about the same line, so many angle triples give one rotation.
    /// Only the rotation is compared here, not the angles.
    /// </summary>
    [Fact]
    public void Looking_straight_down_folds_roll_into_yaw()
    {
        var q = Quaternion.Euler(90, 30, 0);
        Near(q, Quaternion.Euler(q.eulerAngles));
    }

    /// <summary>
    /// These rows fix the left-handed sense of turning: +90 about y takes forward to right, and +90
    /// about x takes up to forward.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Rotations => new()
    {
        { new(0, 0, 90), Vector3.right, Vector3.up },
        { new(0, 90, 0), Vector3.forward, Vector3.right },
        { new(90, 0, 0), Vector3.up, Vector3.forward },
        { new(0, 0, -90), Vector3.up, Vector3.right },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotation_turns_vectors(Vector3 euler, Vector3 input, Vector3 expected)
    {
        var q = Quaternion.Euler(euler);
        Near(expected, q * input);
        Near(input, Quaternion.Inverse(q) * expected);
    }

    [Fact]
    public void Matrix_inverse_undoes_TRS()
    {
        var m = Matrix4x4.TRS(new Vector3(3, -4, 5), Quaternion.Euler(10, 20, 30), new Vector3(2, 0.5f, 3));
        var p = new Vector3(1, 2, 3);
        Near(p, m.inverse.MultiplyPoint(m.MultiplyPoint(p)));
        var product = m * m.inverse;
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++) Assert.Equal(r == c ? 1f : 0f, product[r, c], 4);
        }
        // The determinant is the product of the scales, 2 * 0.5 * 3 = 3; rotation and translation
        // leave it alone.
        Assert.Equal(3f, m.determinant, 3);
        // A scale of 0 on y cannot be undone, and the inverse is then the zero matrix, not an
        // exception or NaN.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).inverse);
    }

    [Fact]
    public void Slerp_halfway_and_FromTo_and_LookRotation()
    {
        Near(Quaternion.Euler(0, 0, 45), Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 0, 90), 0.5f));
        Near(Vector3.up, Quaternion.FromToRotation(Vector3.right, Vector3.up) * Vector3.right);
        // Opposite vectors have a zero cross product, so the turning axis cannot come from it and
        // needs a case of its own.
        Near(Vector3.left, Quaternion.FromToRotation(Vector3.right, Vector3.left) * Vector3.right);
        var look = Quaternion.LookRotation(Vector3.right, Vector3.up);
        Near(Vector3.right, look * Vector3.forward);
        Near(Vector3.up, look * Vector3.up);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 90, 0)), 2);
    }

    /// <summary>
    /// The last rectangle has negative size and spans 10 down to 0, yet still contains its middle.
    /// </summary>
    public static TheoryData<Rect, Vector2, bool> Containment => new()
    {
        { new Rect(0, 0, 10, 10), new Vector2(0, 0), true },
        { new Rect(0, 0, 10, 10), new Vector2(9.99f, 5), true },
        { new Rect(0, 0, 10, 10), new Vector2(10, 5), false },
        { new Rect(0, 0, 10, 10), new Vector2(-0.01f, 5), false },
        { new Rect(10, 10, -10, -10), new Vector2(5, 5), true },
    };

    [Theory]
    [MemberData(nameof(Containment))]
    public void Rect_contains_its_min_edge_but_not_its_max(Rect rect, Vector2 point, bool expected) =>
        Assert.Equal(expected, rect.Contains(point));

    [Fact]
    public void Rect_edges_move_independently()
    {
        // Setting one edge keeps the opposite one: xMin = 2 cuts the width to 8, and yMax = 20
        // raises the height to 20. Rectangles that only touch, as at x = 10 below, do not overlap.
        var r = new Rect(0, 0, 10, 10) { xMin = 2, yMax = 20 };
        Assert.Equal(new Rect(2, 0, 8, 20), r);
        Assert.Equal(new Vector2(6, 10), r.center);
        Assert.True(r.Overlaps(new Rect(9, 19, 5, 5)));
        Assert.False(r.Overlaps(new Rect(10, 0, 5, 5)));
    }

    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(10f, 350f, -20f)]
    public void Angle_helpers_wrap(float t, float other, float expected)
    {
        // The second value picks the helper: 360 means Repeat, anything else is a DeltaAngle
        // target. From 10 to 350 the short way is -20, not 340.
        if (other == 360f) Assert.Equal(expected, Mathf.Repeat(t, other), 4);
        else Assert.Equal(expected, Mathf.DeltaAngle(t, other), 4);
    }

    [Fact]
    public void Vectors_compare_approximately_and_normalise_safely()
    {
        Assert.True(new Vector3(1, 2, 3) == new Vector3(1, 2, 3.000001f));
        Assert.False(new Vector3(1, 2, 3) == new Vector3(1, 2, 3.01f));
        // A zero vector has no direction; normalising it gives zero, not NaN from dividing by its
        // length.
        Assert.Equal(Vector3.zero, Vector3.zero.normalized);
        Assert.Equal(1f, new Vector2(3, 4).normalized.magnitude, 5);
        Assert.Equal(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 3);
        Assert.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
    }
}
