/*
 * Packs a colour into four bytes, blends between two such colours and converts implicitly to and
 * from the float Color, so either type can be passed where the other is expected.
 */
namespace Finora.Engine;

/// <summary>A colour with byte channels, the form vertex colours are stored in.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    /// <summary>Channel-wise interpolation, t clamped to [0, 1].</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(Mix(a.r, b.r, t), Mix(a.g, b.g, t), Mix(a.b, b.b, t), Mix(a.a, b.a, t));
    }

    /// <summary>
    /// Subtracts as int, so a falling channel works, and truncates: 0 to 255 at 0.5 gives 127.
    /// Lerp's clamp on t keeps the result within a byte.
    /// </summary>
    private static byte Mix(byte x, byte y, float t) => (byte)(x + (y - x) * t);

    public static implicit operator Color32(Color c)
    {
        // ToBytes rounds and clamps, so out-of-range floats saturate and byte colours survive a
        // round trip.
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
