/*
 * Checks the collision manager's static geometry helpers with hand-computed numbers: squared
 * distance to a segment, bounds of a point set, and overlap of a box with a circle. The box tests
 * take their bounds from GetMinMaxPos or write them out, then pass them to IsBoxAndCircleOverlap
 * along with the corners.
 */
using Finora.Engine;
using Pelo;

namespace Finora.Framework.Tests.Entities;

public class KoGeometryTests
{
    /// <summary>
    /// Expected values are squared distances: (13, 4) is 3 past the end and 4 above it, giving 9 +
    /// 16 = 25.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0, 5, 3, 9)]      // above the middle of the segment
    [InlineData(0, 0, 10, 0, -4, 3, 25)]    // beyond the start: distance to the start point
    [InlineData(0, 0, 10, 0, 13, 4, 25)]    // beyond the end
    [InlineData(2, 2, 2, 2, 5, 6, 25)]      // a degenerate segment is its point
    public void DistanceFromSegmentIsSquaredAndClamped(float sx, float sy, float ex, float ey, float px, float py, float expected)
    {
        Assert.Equal(expected, KoColliderManager.distanceFromSegment(new Vector3(sx, sy, 0), new Vector3(ex, ey, 0), new Vector3(px, py, 0)), 4);
    }

    [Fact]
    public void DistanceFromSegmentCountsZ()
    {
        Assert.Equal(4f + 9f, KoColliderManager.distanceFromSegment(new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(5, 2, 3)), 4);
    }

    [Fact]
    public void MinMaxTakesXAndYSeparately()
    {
        // Each bound mixes two points: the minimum takes x from the second and y from the first,
        // the maximum x from the third and y from the fourth.
        var (min, max) = KoColliderManager.GetMinMaxPos([new(3, -1), new(-2, 4), new(5, 0), new(0, 7)]);
        Assert.Equal(new Vector2(-2, -1), min);
        Assert.Equal(new Vector2(5, 7), max);
    }

    /// <summary>
    /// Corners must follow the outline, in either direction, so that 0 and 2 are opposite and 0 and
    /// 1 share an edge; the test derives its centre and edge middle from that.
    /// </summary>
    public static TheoryData<string, Vector2[]> Boxes => new()
    {
        { "anticlockwise", [new(0, 0), new(100, 0), new(100, 50), new(0, 50)] },
        { "clockwise", [new(0, 0), new(0, 50), new(100, 50), new(100, 0)] },
        { "rotated 45°", [new(0, -50), new(50, 0), new(0, 50), new(-50, 0)] },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void BoxOverlapWorksInBothCornerOrders(string order, Vector2[] corners)
    {
        var (min, max) = KoColliderManager.GetMinMaxPos(corners);
        var centre = (corners[0] + corners[2]) / 2;
        Assert.True(KoColliderManager.IsBoxAndCircleOverlap(min, max, corners, centre, 1), order + ": centre inside");

        var edgeMiddle = (corners[0] + corners[1]) / 2;
        Assert.True(KoColliderManager.IsBoxAndCircleOverlap(min, max, corners, edgeMiddle, 0.5f), order + ": centred on an edge");

        // In a rectangle this direction is perpendicular to the edge, so moving 5 along it puts
        // the circle exactly 5 away: radius 6 reaches, radius 4 does not.
        var outward = (edgeMiddle - centre).normalized;
        Assert.True(KoColliderManager.IsBoxAndCircleOverlap(min, max, corners, edgeMiddle + outward * 5, 6), order + ": reaching over an edge");
        Assert.False(KoColliderManager.IsBoxAndCircleOverlap(min, max, corners, edgeMiddle + outward * 5, 4), order + ": short of the edge");
    }

    [Fact]
    public void BoundingBoxRejectsBeforeAnythingElse()
    {
        Vector2[] corners = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];
        // The circle's centre is 6 to the right of the box, so 5.9 falls short and 6.1 reaches.
        Assert.False(KoColliderManager.IsBoxAndCircleOverlap(new Vector2(0, 0), new Vector2(10, 10), corners, new Vector2(16, 5), 5.9f));
        Assert.True(KoColliderManager.IsBoxAndCircleOverlap(new Vector2(0, 0), new Vector2(10, 10), corners, new Vector2(16, 5), 6.1f));
    }

    [Fact]
    public void NearCornerOfARotatedBoxIsDecidedByTheEdges()
    {
        // The circle is inside the bounding box but outside the diamond.
        Vector2[] diamond = [new(0, -50), new(50, 0), new(0, 50), new(-50, 0)];
        // The bounds run from -50 to 50, so (40, 40) is inside them, but it lies about 21 from the
        // edge x + y = 50, far more than the radius of 5.
        var (min, max) = KoColliderManager.GetMinMaxPos(diamond);
        Assert.False(KoColliderManager.IsBoxAndCircleOverlap(min, max, diamond, new Vector2(40, 40), 5));
    }
}
