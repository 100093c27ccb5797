/*
 * Carries a colour as four unbounded floats and turns it into bytes or tints it by another colour.
 * Values outside 0 to 1 survive construction and multiplication; only ToBytes brings them into
 * range.
 */
namespace Finora.Engine.Rendering;

/// <summary>A colour with float channels from 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color clear => new(0, 0, 0, 0);

    /// <summary>Channels as bytes, rounded and clamped.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamps after rounding so the cast cannot wrap: 1.2 becomes 306, then 255, and 0.5 becomes
    /// 127.5, then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Multiplies alpha too, so a tint can fade as well as colour; white leaves the other operand
    /// unchanged.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
}
