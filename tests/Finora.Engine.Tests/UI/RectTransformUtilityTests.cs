/*
 * Checks conversions between screen, world and local coordinates for rectangles on overlay, scaled
 * and camera canvases. The tests place a rectangle, step the host where the canvas layout matters,
 * and compare the result with values worked out by hand. Screen points have their origin at the
 * bottom left of a 1920 × 1080 screen, and local points are measured from the rectangle's pivot.
 * Overlay canvases pass null as the camera.
 */
using Finora.Engine.UI;
using static Finora.Engine.Tests.Core.VectorAssert;

namespace Finora.Engine.Tests.UI;

public sealed class RectTransformUtilityTests : UiTestBase
{
    /// <summary>A 200 × 100 rect under the 1920 × 1080 overlay canvas, placed by anchors, pivot and position.</summary>
    [Theory]
    // anchor (min = max), pivot, anchored position, screen point, expected local point
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 960f, 540f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 10f, 20f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 1910f, 1070f, -10f, -10f)]
    [InlineData(0f, 1f, 0f, 1f, 50f, -50f, 60f, 1020f, 10f, -10f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f, 100f, 960f, 100f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 0f, 0f, 960f, 540f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 1f, 0.5f, -30f, 0f, 930f, 540f, 0f, 0f)]
    public void Screen_points_map_into_the_rect_by_anchors_and_pivot(float ax, float ay, float px, float py, float posX, float posY, float sx, float sy, float lx, float ly)
    {
        var rt = Add<RectTransform>("rect", size: new Vector2(200f, 100f));
        // With both anchors equal, the pivot lands at anchor times canvas size plus the anchored
        // position. For anchor (0, 1) and position (50, -50) that is (50, 1030), so screen point
        // (60, 1020) becomes local (10, -10).
        rt.anchorMin = rt.anchorMax = new Vector2(ax, ay);
        rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2(posX, posY);
        Host.Step();
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(sx, sy), null, out var local));
        Near(new Vector2(lx, ly), local);
    }

    [Theory]
    [InlineData(960f, 540f, true)]
    [InlineData(861f, 491f, true)]
    [InlineData(859f, 540f, false)]
    [InlineData(960f, 591f, false)]
    public void Contains_tests_the_rectangle(float sx, float sy, bool expected)
    {
        // The rectangle covers x 860 to 1060 and y 490 to 590; the points lie one unit either side
        // of its edges, or at its centre.
        var rt = Add<RectTransform>("rect", size: new Vector2(200f, 100f));
        Host.Step();
        Assert.Equal(expected, RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(sx, sy), null));
    }

    [Fact]
    public void Stretched_rects_follow_the_scaled_canvas()
    {
        var scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        // At scale 2 the canvas measures 960 × 540 units, and margins of 10 leave 940 × 520. In
        // world space the margins count double, giving corners at 20, 1900 and 1060.
        scaler.scaleFactor = 2f;
        var rt = Add<RectTransform>("stretched");
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = new Vector2(10f, 10f);
        rt.offsetMax = new Vector2(-10f, -10f);
        Host.Step();
        Assert.Equal(new Vector2(940f, 520f), rt.rect.size);
        // GetWorldCorners fills four entries, starting at the bottom left and going clockwise, so
        // index 1 is the top left and 2 the top right.
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Near(new Vector3(20f, 20f, 0f), corners[0]);
        Near(new Vector3(1900f, 1060f, 0f), corners[2]);
        Near(new Vector2(20f, 1060f), RectTransformUtility.WorldToScreenPoint(null, corners[1]));
    }

    [Fact]
    public void Camera_canvases_convert_through_their_camera()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The camera stands away from the origin, so a conversion that ignored its position would
        // give wrong points.
        cam.transform.position = new Vector3(100f, 50f, -10f);
        Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        Canvas.worldCamera = cam;
        var rt = Add<RectTransform>("rect", size: new Vector2(200f, 100f), position: new Vector2(300f, 0f));
        Host.Step();
        // The rectangle is 300 right of the centre, at screen x 1260, and spans x 1160 to 1360 and
        // y 490 to 590.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(1260f, 540f), cam, out var local));
        Near(Vector2.zero, local, 0.01f);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(1350f, 580f), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(960f, 540f), cam));
        var screen = RectTransformUtility.WorldToScreenPoint(cam, rt.position);
        Near(new Vector2(1260f, 540f), screen, 0.01f);
    }

    [Fact]
    public void Relative_bounds_cover_the_child_tree_in_the_roots_space()
    {
        var root = Add<RectTransform>("root", size: new Vector2(1000f, 1000f));
        var child = Add<RectTransform>("child", root, new Vector2(100f, 50f), new Vector2(200f, 100f));
        Add<RectTransform>("grandchild", child, new Vector2(20f, 20f), new Vector2(100f, 0f));
        child.localScale = new Vector3(2f, 2f, 1f);
        // Scaled by 2, the child covers (100, 50) to (300, 150). The grandchild's offset and size
        // double too, so it covers x 380 to 420 and pushes the right edge out to 420.
        var bounds = RectTransformUtility.CalculateRelativeRectTransformBounds(root, child);
        Near(new Vector3(100f, 50f, 0f), bounds.min);
        Near(new Vector3(420f, 150f, 0f), bounds.max);
    }
}
