/*
 * Fails a test when two vectors lie further apart than the tolerance, measured as the length of
 * their difference, or when two rotations differ. Vector failures print four decimals in the
 * invariant culture.
 */
namespace Finora.Engine.Tests.Core;

/// <summary>Approximate comparisons with readable failures.</summary>
public static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        if ((expected - actual).magnitude > tolerance) Assert.Fail($"expected {Format(expected)} but got {Format(actual)}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        if ((expected - actual).magnitude > tolerance) Assert.Fail($"expected {Format(expected)} but got {Format(actual)}");
    }

    /// <summary>Same rotation (q and -q are equal).</summary>
    public static void Near(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // Unit quaternions of one rotation have a dot product of 1 or -1, so the absolute value
        // accepts both. Normalising first keeps their lengths out of the result.
        if (1f - MathF.Abs(Quaternion.Dot(expected.normalized, actual.normalized)) > tolerance) Assert.Fail($"expected {expected} but got {actual}");
    }

    private static string Format(Vector3 v) => FormattableString.Invariant($"({v.x:F4}, {v.y:F4}, {v.z:F4})");
    private static string Format(Vector2 v) => FormattableString.Invariant($"({v.x:F4}, {v.y:F4})");
}
