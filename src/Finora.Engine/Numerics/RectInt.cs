/*
 * Holds an integer corner and signed size, and derives sorted edges from them for its point test.
 * Equality compares the stored fields, so two rectangles covering the same cells from different
 * corners are unequal.
 */
namespace Finora.Engine.Numerics;

/// <summary>An axis-aligned rectangle of integers.</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int x, y, width, height;

    public RectInt(int x, int y, int width, int height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    /// <summary>
    /// Sorting both sides lets a negative size work: x = 5 with width -3 spans 2 to 5, and Contains
    /// then accepts columns 2, 3 and 4 but not 5.
    /// </summary>
    public readonly int xMin => Math.Min(x, x + width);
    public readonly int yMin => Math.Min(y, y + height);
    public readonly int xMax => Math.Max(x, x + width);
    public readonly int yMax => Math.Max(y, y + height);

    /// <summary>True when the point lies inside; the max edges are excluded.</summary>
    public readonly bool Contains(Vector2Int p) => p.x >= xMin && p.x < xMax && p.y >= yMin && p.y < yMax;

    public static bool operator ==(RectInt a, RectInt b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(RectInt a, RectInt b) => !(a == b);

    public readonly bool Equals(RectInt other) => this == other;
    public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
