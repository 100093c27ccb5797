/*
 * Sorts a copy of the points by x, then y, and joins a lower and an upper chain, dropping
 * duplicate and collinear points along the way.
 */
namespace Finora.Engine.Physics;

/// <summary>Andrew's monotone chain: the convex hull of a point set, counter-clockwise.</summary>
internal static class ConvexHull
{
    public static Vector2[] Of(Vector2[] points)
    {
        if (points.Length < 3) return (Vector2[])points.Clone();
        var sorted = (Vector2[])points.Clone();
        Array.Sort(sorted, static (a, b) => a.x != b.x ? a.x.CompareTo(b.x) : a.y.CompareTo(b.y));
        var hull = new Vector2[sorted.Length * 2];
        var k = 0;
        for (var i = 0; i < sorted.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], sorted[i]) <= 0f) k--;
            hull[k++] = sorted[i];
        }
        // Starting at k + 1 stops this pass from popping the finished lower chain.
        for (int i = sorted.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], sorted[i]) <= 0f) k--;
            hull[k++] = sorted[i];
        }
        // The last entry repeats the first: a unit square ends with k = 5 and returns 4 corners.
        return hull[..Math.Max(1, k - 1)];
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.x - o.x) * (b.y - o.y) - (a.y - o.y) * (b.x - o.x);
}
