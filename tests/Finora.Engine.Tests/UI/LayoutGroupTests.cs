/*
 * Checks where layout groups, grids and size fitters put their children, and when a layout is run
 * again. Group and Child build a parent with known padding and children with known preferred
 * sizes; a frame from Host.Step, or a forced rebuild, then runs the queued layout. Box turns the
 * result into coordinates from the parent's top-left corner, so the expected numbers can be worked
 * out from padding, sizes and spacing. Reading a Box before the layout has run would give the
 * rectangles from before it.
 */
using Finora.Engine.UI;
using static Finora.Engine.Tests.Core.VectorAssert;

namespace Finora.Engine.Tests.UI;

public sealed class LayoutGroupTests : UiTestBase
{
    /// <summary>Child rectangles as (left, top, width, height) measured from the parent's top-left corner, y down.</summary>
    private static (float X, float Y, float W, float H) Box(RectTransform parent, RectTransform child)
    {
        // The parent's rectangle is relative to its pivot, so subtracting its left and top edges
        // makes the result independent of where the pivot is. With a centred pivot and a width of
        // 400, xMin is -200 and a local x of -190 becomes 10.
        var p = parent.rect;
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // GetWorldCorners starts at the bottom left and goes clockwise, so index 1 is the top
        // left. Subtracting it from yMax turns y up into y down.
        var topLeft = parent.InverseTransformPoint(corners[1]);
        var size = child.rect.size;
        return (topLeft.x - p.xMin, p.yMax - topLeft.y, size.x, size.y);
    }

    /// <summary>
    /// Padding is passed as left, right, top, bottom, the order RectOffset takes. Force-expand is
    /// left at its default, so tests that expect preferred sizes along the main axis turn it off
    /// themselves.
    /// </summary>
    private RectTransform Group<T>(Vector2 size, int left, int right, int top, int bottom, float spacing, TextAnchor alignment, out T group) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        group = Add<T>("group", size: size);
        group.padding = new RectOffset(left, right, top, bottom);
        group.spacing = spacing;
        group.childAlignment = alignment;
        return (RectTransform)group.transform;
    }

    /// <summary>
    /// A negative flexible width means that the element states none, so the default child takes no
    /// share of the surplus by its own wish. The name uses the child count before the new child is
    /// added, so the first is "child0".
    /// </summary>
    private RectTransform Child(RectTransform parent, float preferredW, float preferredH, float flexibleW = -1f)
    {
        var rt = Add<RectTransform>("child" + parent.childCount, parent);
        var e = rt.gameObject.AddComponent<LayoutElement>();
        e.preferredWidth = preferredW;
        e.preferredHeight = preferredH;
        e.flexibleWidth = flexibleW;
        return rt;
    }

    [Theory]
    // alignment, expected x and y of the 60 × 20 and the 50 × 10 child in a 400 × 100 group
    [InlineData(TextAnchor.UpperLeft, 10f, 80f, 5f, 5f)]
    [InlineData(TextAnchor.UpperCenter, 135f, 205f, 5f, 5f)]
    [InlineData(TextAnchor.UpperRight, 260f, 330f, 5f, 5f)]
    [InlineData(TextAnchor.MiddleCenter, 135f, 205f, 35f, 40f)]
    [InlineData(TextAnchor.LowerLeft, 10f, 80f, 65f, 75f)]
    public void Horizontal_groups_place_children_by_padding_spacing_and_alignment(TextAnchor alignment, float x0, float x1, float y0, float y1)
    {
        // The content is 60 + 10 + 50 = 120 wide in an inner width of 400 - 30 = 370, leaving 250.
        // Centring starts at 10 + 125 = 135 and right alignment at 260; the second child follows
        // 70 later. Vertically each child is aligned by itself in the inner height of 80: in the
        // middle the 20 high one starts at 5 + 30 = 35 and the 10 high one at 5 + 35 = 40.
        var rt = Group<HorizontalLayoutGroup>(new Vector2(400f, 100f), 10, 20, 5, 15, 10f, alignment, out var group);
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        var a = Child(rt, 60f, 20f);
        var b = Child(rt, 50f, 10f);
        Host.Step();
        var boxA = Box(rt, a);
        var boxB = Box(rt, b);
        Assert.Equal((x0, 60f), (boxA.X, boxA.W));
        Assert.Equal((x1, 50f), (boxB.X, boxB.W));
        Assert.Equal(y0, boxA.Y, 3);
        Assert.Equal(y1, boxB.Y, 3);
    }

    [Fact]
    public void Flexible_children_share_the_surplus()
    {
        // The preferred widths use 200 of the 400, and the other 200 is split 1 to 3: 100 + 50 =
        // 150 and 100 + 150 = 250. The second child therefore starts at 150.
        var rt = Group<HorizontalLayoutGroup>(new Vector2(400f, 100f), 0, 0, 0, 0, 0f, TextAnchor.UpperLeft, out var group);
        group.childForceExpandWidth = false;
        var a = Child(rt, 100f, 10f, flexibleW: 1f);
        var b = Child(rt, 100f, 10f, flexibleW: 3f);
        Host.Step();
        Assert.Equal(150f, Box(rt, a).W, 3);
        Assert.Equal(250f, Box(rt, b).W, 3);
        Assert.Equal(150f, Box(rt, b).X, 3);
    }

    [Fact]
    public void Vertical_groups_stack_children_and_report_their_preferred_size()
    {
        var rt = Group<VerticalLayoutGroup>(new Vector2(200f, 300f), 4, 4, 6, 8, 5f, TextAnchor.UpperLeft, out var group);
        group.childForceExpandHeight = false;
        var a = Child(rt, 50f, 40f);
        var b = Child(rt, 80f, 30f);
        // Reversal puts the last child on top: b starts at the top padding of 6, and a at 6 + 30 +
        // 5 = 41. Both are 200 - 4 - 4 = 192 wide, since width expansion is still on.
        group.reverseArrangement = true;
        Host.Step();
        Assert.Equal((4f, 41f, 192f, 40f), Box(rt, a));
        Assert.Equal((4f, 6f, 192f, 30f), Box(rt, b));
        // Along the stacking axis the preferred size is a sum; across it, the widest child counts,
        // so the 50 wide child does not show in the width.
        Assert.Equal(6f + 30f + 5f + 40f + 8f, group.preferredHeight);
        Assert.Equal(4f + 80f + 4f, group.preferredWidth);
    }

    [Theory]
    // corner, axis, constraint, count, expected (x, y) of child 0 and child 4
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedColumnCount, 3, 5f, 10f, 60f, 65f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Constraint.FixedColumnCount, 3, 5f, 10f, 115f, 10f)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedColumnCount, 3, 115f, 10f, 60f, 65f)]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedRowCount, 2, 5f, 65f, 60f, 10f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, 1, 5f, 10f, 60f, 65f)]
    // Six cells in four fixed columns from a lower corner: the first row fills the bottom, the last (partial) row sits on top.
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedColumnCount, 4, 5f, 65f, 5f, 10f)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedColumnCount, 4, 170f, 65f, 170f, 10f)]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Constraint.FixedColumnCount, 4, 5f, 65f, 115f, 65f)]
    public void Grids_fill_from_their_start_corner(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, GridLayoutGroup.Constraint constraint, int count, float x0, float y0, float x4, float y4)
    {
        var grid = Add<GridLayoutGroup>("grid", size: new Vector2(200f, 200f));
        var rt = (RectTransform)grid.transform;
        // Cells repeat every 55 units, so columns start at x 5, 60, 115 and 170 and rows at y 10
        // and 65. With three columns filled row by row, child 4 is in column 1 of row 1, at (60,
        // 65); filled column by column, the six cells make two rows and it is in column 2 of row
        // 0, at (115, 10).
        grid.padding = new RectOffset(5, 5, 10, 10);
        grid.cellSize = new Vector2(50f, 50f);
        grid.spacing = new Vector2(5f, 5f);
        grid.startCorner = corner;
        grid.startAxis = axis;
        grid.constraint = constraint;
        // The flexible constraint does not use the count: the inner width of 190 has room for
        // three columns, as 3 × 50 + 2 × 5 = 160 and a fourth would need 215. That row of data
        // passes 1 and still expects three columns.
        grid.constraintCount = count;
        var children = Enumerable.Range(0, 6).Select(i => Add<RectTransform>("cell" + i, rt)).ToArray();
        Host.Step();
        var first = Box(rt, children[0]);
        var fifth = Box(rt, children[4]);
        Assert.Equal((x0, y0, 50f, 50f), (first.X, first.Y, first.W, first.H));
        Assert.Equal((x4, y4), (fifth.X, fifth.Y));
    }

    [Fact]
    public void A_content_size_fitter_takes_the_preferred_size_of_its_group()
    {
        // The group starts at 10 × 10, smaller than its content, so the final size can come only
        // from the fitter. The width is the widest child plus padding, 70 + 4 = 74.
        var rt = Group<VerticalLayoutGroup>(new Vector2(10f, 10f), 2, 2, 3, 3, 4f, TextAnchor.UpperLeft, out _);
        var fitter = rt.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        Child(rt, 50f, 20f);
        Child(rt, 70f, 20f);
        Host.Step();
        Assert.Equal(new Vector2(74f, 3f + 20f + 4f + 20f + 3f), rt.rect.size);
        // A child added after the first layout has to queue a new one by itself; the height then
        // grows from 50 to 154.
        Child(rt, 10f, 100f);
        Host.Step();
        Assert.Equal(3f + 20f + 4f + 20f + 4f + 100f + 3f, rt.rect.height);
    }

    [Fact]
    public void Ignored_and_inactive_children_are_left_alone()
    {
        var rt = Group<HorizontalLayoutGroup>(new Vector2(400f, 100f), 0, 0, 0, 0, 0f, TextAnchor.UpperLeft, out var group);
        group.childForceExpandWidth = false;
        Child(rt, 60f, 20f);
        var ignored = Child(rt, 60f, 20f);
        ignored.GetComponent<LayoutElement>()!.ignoreLayout = true;
        // The position is set before any layout has run, so it survives only if the group does not
        // place this child.
        ignored.anchoredPosition = new Vector2(123f, 45f);
        var hidden = Child(rt, 60f, 20f);
        hidden.gameObject.SetActive(false);
        var last = Child(rt, 60f, 20f);
        Host.Step();
        // One 60 wide child precedes the last one in the layout. If the ignored or the hidden
        // child took a slot, this would be 120 or more.
        Assert.Equal(60f, Box(rt, last).X);
        Near(new Vector2(123f, 45f), ignored.anchoredPosition);
    }

    [Fact]
    public void Nan_and_negative_sizes_are_clamped_and_logged_once()
    {
        // The NaN goes in as spacing here and as a preferred width below, so both the group's own
        // values and those of its children are covered.
        var rt = Group<HorizontalLayoutGroup>(new Vector2(400f, 100f), 0, 0, 0, 0, float.NaN, TextAnchor.UpperLeft, out var group);
        group.childForceExpandWidth = false;
        var a = Child(rt, float.NaN, -20f);
        var b = Child(rt, 30f, 20f);
        for (var i = 0; i < 5; i++)
        {
            // Each turn queues the layout again, so the bad spacing is met repeatedly while only
            // one message about it may be logged.
            LayoutRebuilder.MarkLayoutForRebuild(rt);
            Host.Step();
        }
        // The second child starts at 0 only if both the NaN width of the first child and the NaN
        // spacing count as 0; a NaN carried into the sum would spoil this position.
        Assert.Equal(0f, Box(rt, b).X);
        Assert.Equal(30f, Box(rt, b).W);
        Assert.True(float.IsFinite(a.rect.width));
        Assert.Single(Log.Messages, m => m.Contains("spacing"));
    }

    [Fact]
    public void Adding_removing_and_reordering_plain_children_relayouts_the_group()
    {
        var rt = Group<HorizontalLayoutGroup>(new Vector2(400f, 100f), 0, 0, 0, 0, 0f, TextAnchor.UpperLeft, out var group);
        // These children have no LayoutElement to state a preferred width. With width control off
        // they keep their own 50 and 30, which makes their order readable from the positions.
        group.childControlWidth = false;
        group.childForceExpandWidth = false;
        var a = Add<RectTransform>("a", rt, new Vector2(50f, 10f));
        Host.Step();
        var b = Add<RectTransform>("b", rt, new Vector2(30f, 10f));
        Host.Step();
        Assert.Equal(50f, Box(rt, b).X);
        b.SetAsFirstSibling();
        Host.Step();
        Assert.Equal(30f, Box(rt, a).X);
        // Immediate destruction removes the child before the step, so that same frame can already
        // move a back to 0.
        Object.DestroyImmediate(b.gameObject);
        Host.Step();
        Assert.Equal(0f, Box(rt, a).X);
    }

    [Fact]
    public void A_group_destroyed_while_queued_leaves_no_queued_layout_behind()
    {
        var rt = Group<HorizontalLayoutGroup>(new Vector2(400f, 100f), 0, 0, 0, 0, 0f, TextAnchor.UpperLeft, out _);
        Child(rt, 60f, 20f);
        // Adding the group and its child leaves a single pending entry. This also proves that
        // something was queued, without which the zero counts below would mean nothing.
        Assert.Equal(1, LayoutRebuilder.PendingCount);
        Object.DestroyImmediate(rt.gameObject);
        Host.Step();
        Assert.Equal(0, LayoutRebuilder.PendingCount);
        Assert.Equal(0, CanvasUpdateRegistry.PendingLayout);
    }

    [Fact]
    public void Force_rebuild_lays_out_at_once()
    {
        var rt = Group<HorizontalLayoutGroup>(new Vector2(400f, 100f), 7, 0, 0, 0, 0f, TextAnchor.UpperLeft, out var group);
        group.childForceExpandWidth = false;
        var a = Child(rt, 60f, 20f);
        // No frame is stepped, so the left padding of 7 can come only from this call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        Assert.Equal(7f, Box(rt, a).X);
    }
}
