/*
 * Checks how anchors, pivot, size and anchored position become a rectangle and a local position,
 * and how these react to resizing, reparenting and a component swap. Canvas builds a 1920 by 1080
 * root and Child hangs a rectangle under it, so expected numbers are measured from the canvas
 * centre, with edges at ±960 and ±540. VectorAssert compares positions with a tolerance, while
 * Rect values must match exactly.
 */
using static Finora.Engine.Tests.Core.VectorAssert;

namespace Finora.Engine.Tests.Core;

public sealed class RectTransformTests : EngineTestBase
{
    private static RectTransform Canvas()
    {
        var rt = (RectTransform)new GameObject("canvas", typeof(RectTransform)).transform;
        rt.sizeDelta = new Vector2(1920, 1080);
        return rt;
    }

    private static RectTransform Child(RectTransform parent)
    {
        var rt = (RectTransform)new GameObject("child", typeof(RectTransform)).transform;
        // Passing false keeps the local layout, so the parent's position does not leak into the
        // child's anchored position.
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// Size is the anchor span plus sizeDelta: with margins, 1920 - 40 = 1880 wide and 1080 - 20 =
    /// 1060 high. The rect is relative to the pivot, so the top bar, with pivot y 1, spans -80 to
    /// 0. In the bottom-left case the anchor lies at (-960, -540), and adding (10, 20) gives (-950,
    /// -520).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector3> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, expected rect, expected local position
        { "centred fixed size", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), Vector2.zero, new Rect(-100, -50, 200, 100), Vector3.zero },
        { "bottom-left pivot at bottom-left anchor", Vector2.zero, Vector2.zero, Vector2.zero, new(200, 100), new(10, 20), new Rect(0, 0, 200, 100), new(-950, -520, 0) },
        { "full stretch", Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, Vector2.zero, new Rect(-960, -540, 1920, 1080), Vector3.zero },
        { "stretch with margins", Vector2.zero, Vector2.one, new(0.5f, 0.5f), new(-40, -20), Vector2.zero, new Rect(-940, -530, 1880, 1060), Vector3.zero },
        { "top bar", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 80), Vector2.zero, new Rect(-960, -80, 1920, 80), new(0, 540, 0) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rect_and_position_follow_anchors_pivot_and_size(string _, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 anchored, Rect expectedRect, Vector3 expectedLocal)
    {
        var rt = Child(Canvas());
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = anchored;
        Assert.Equal(expectedRect, rt.rect);
        Near(expectedLocal, rt.localPosition);
    }

    [Fact]
    public void World_corners_run_bottom_left_top_left_top_right_bottom_right()
    {
        var canvas = Canvas();
        // Puts the canvas's bottom-left corner at the world origin. The child's pivot then lies at
        // (1010, 540), and half its size either way gives x 910 to 1110 and y 490 to 590.
        canvas.position = new Vector3(960, 540, 0);
        var rt = Child(canvas);
        rt.sizeDelta = new Vector2(200, 100);
        rt.anchoredPosition = new Vector2(50, 0);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Near(new Vector3(910, 490, 0), corners[0]);
        Near(new Vector3(910, 590, 0), corners[1]);
        Near(new Vector3(1110, 590, 0), corners[2]);
        Near(new Vector3(1110, 490, 0), corners[3]);
        // The turn is about the pivot: the corner offset (-100, -50) becomes (50, -100), which
        // lands at (1060, 440).
        rt.localEulerAngles = new Vector3(0, 0, 90);
        rt.GetWorldCorners(corners);
        Near(new Vector3(1060, 440, 0), corners[0]);
    }

    [Fact]
    public void Stretched_children_follow_their_parent_size()
    {
        var canvas = Canvas();
        var panel = Child(canvas);
        panel.anchorMin = Vector2.zero;
        panel.anchorMax = Vector2.one;
        panel.sizeDelta = Vector2.zero;
        var corner = Child(panel);
        corner.anchorMin = corner.anchorMax = Vector2.one;
        corner.sizeDelta = new Vector2(10, 10);
        Near(new Vector3(960, 540, 0), corner.localPosition);
        // Only the canvas is resized. The panel must pass the new size on to its own child, whose
        // anchor moves from (960, 540) to (500, 250).
        canvas.sizeDelta = new Vector2(1000, 500);
        Assert.Equal(new Rect(-500, -250, 1000, 500), panel.rect);
        Near(new Vector3(500, 250, 0), corner.localPosition);
    }

    [Fact]
    public void Offsets_move_the_edges()
    {
        var rt = Child(Canvas());
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        // The edges run from -950 to 930 and from -520 to 500, hence 1880 by 1020. The rect stays
        // centred on its pivot; the uneven margins show up in the position instead.
        Assert.Equal(new Rect(-940, -510, 1880, 1020), rt.rect);
        Near(new Vector2(10, 20), rt.offsetMin);
        Near(new Vector2(-30, -40), rt.offsetMax);
    }

    [Fact]
    public void Reparenting_keeps_the_layout_locally_or_the_position_in_the_world()
    {
        var canvas = Canvas();
        var button = (RectTransform)new GameObject("button", typeof(RectTransform)).transform;
        button.anchorMin = button.anchorMax = new Vector2(0, 1);
        button.anchoredPosition = new Vector2(50, -50);
        button.SetParent(canvas, false);
        Near(new Vector2(50, -50), button.anchoredPosition);
        Near(new Vector3(-910, 490, 0), button.localPosition);

        var other = Canvas();
        other.position = new Vector3(100, 0, 0);
        // Keeping the world position means recomputing the anchored one: the local x becomes -910
        // - 100 = -1010, which is -50 from the left anchor at -960.
        button.SetParent(other, true);
        Near(new Vector3(-910, 490, 0), button.position);
        Near(new Vector2(-50, -50), button.anchoredPosition);
    }

    [Fact]
    public void Adding_a_RectTransform_replaces_the_Transform_in_place()
    {
        var parent = new GameObject("p").transform;
        var go = new GameObject("g");
        go.transform.SetParent(parent);
        var childOfGo = new GameObject("c").transform;
        childOfGo.SetParent(go.transform);
        var old = go.transform;
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Same(parent, rt.parent);
        Assert.Same(rt, parent.GetChild(0));
        Assert.Same(rt, childOfGo.parent);
        // The variable still holds a reference, so this passes only because the engine's own
        // equality treats the replaced Transform as null.
        Assert.True(old == null);
    }
}
