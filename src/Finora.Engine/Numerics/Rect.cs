/*
 * Stores a rectangle as a corner plus a signed size and derives edges, centre and hit tests from
 * those four floats. Width and height may be negative; the edge getters sort the two sides, and
 * Contains and Overlaps go through them, so such rectangles still test correctly. Setters write
 * straight back to the stored fields, so changing one edge or the centre alters what the other
 * properties return.
 */
namespace Finora.Engine.Numerics;

/// <summary>An axis-aligned rectangle from a corner (x, y) with width and height.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public static Rect zero => new(0, 0, 0, 0);

    /// <summary>
    /// The bounds are not sorted: xmin = 5 with xmax = 2 stores width -3, and xMin still reads 2.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position
    {
        readonly get => new(x, y);
        set { x = value.x; y = value.y; }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        set { width = value.x; height = value.y; }
    }

    public Vector2 center
    {
        readonly get => new(x + width / 2f, y + height / 2f);
        // Moves the corner and leaves the size alone.
        set { x = value.x - width / 2f; y = value.y - height / 2f; }
    }

    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);

    /// <summary>Moving xMin keeps xMax where it is.</summary>
    public float xMin
    {
        readonly get => MathF.Min(x, x + width);
        // The old far edge must be read before x changes, since it is computed from x. With x = 2
        // and width = 4, setting 3 gives old = 6 and width = 3.
        set { var old = xMax; x = value; width = old - x; }
    }

    public float yMin
    {
        readonly get => MathF.Min(y, y + height);
        set { var old = yMax; y = value; height = old - y; }
    }

    public float xMax
    {
        readonly get => MathF.Max(x, x + width);
        // The stored corner x stays put, so a value below x makes the width negative.
        set => width = value - x;
    }

    public float yMax
    {
        readonly get => MathF.Max(y, y + height);
        set => height = value - y;
    }

    /// <summary>True when the point lies inside; the max edges are excluded.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>
    /// Strict comparisons mean that rectangles which merely share an edge, such as 0 to 2 and 2 to
    /// 4, do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);

    /// <summary>
    /// Goes through the exact == above, so a rectangle holding NaN is not equal even to itself.
    /// </summary>
    public readonly bool Equals(Rect other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
