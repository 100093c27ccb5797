using Finora.Framework.Tests.App;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Ui;

/// <summary>
/// Paging by pointer, wheel and code over four pages as wide as the 800-unit view (page k sits at
/// content x = −800 k). Drags start on page 1: with the default clamp shares the first page is
/// clamped whole.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class ScrollPageRectPagingTests : IDisposable
{
    private readonly PagedView _view = PagedView.FourPages();

    public void Dispose() => _view.Dispose();

    private ScrollPageRect Scroll => _view.Scroll;

    // Step per frame in view units: from a crawl to a flick that crosses most of a page in four frames.
    [Theory]
    [InlineData(5f)]
    [InlineData(20f)]
    [InlineData(60f)]
    [InlineData(150f)]
    public void One_flick_turns_one_page_whatever_its_speed(float step)
    {
        _view.GoTo(1);
        _view.DragBy(-600f, step);
        _view.Host.Step(90, PagedView.Frame);
        Assert.Equal([2], _view.Turns);
        Assert.Equal(-1600f, _view.X, 0.5f);
        Assert.False(Scroll.OnTurnPage());
    }

    // The turn comes at a rubber stretch of 100 units: about a quarter of a page pulled in this 800-unit view.
    [Theory]
    [InlineData(-150f, new int[0], -800f)] // a quarter page: springs back
    [InlineData(-310f, new[] { 2 }, -1600f)] // past half a page: the next one
    [InlineData(-500f, new[] { 2 }, -1600f)]
    [InlineData(310f, new[] { 0 }, 0f)] // the other way: the previous one
    [InlineData(150f, new int[0], -800f)]
    public void A_slow_drag_snaps_to_the_next_page_only_past_the_threshold(float distance, int[] turns, float settled)
    {
        _view.GoTo(1);
        _view.DragBy(distance + 10f, 2f); // 10: the event system's drag threshold
        _view.Host.Step(90, PagedView.Frame);
        Assert.Equal(turns, _view.Turns);
        Assert.Equal(settled, _view.X, 0.5f);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_stretch_is_rubber_and_springs_back_onto_the_page_without_overshooting(float dt)
    {
        _view.GoTo(1);
        _view.MoveTo(0f);
        _view.Press();
        _view.MoveTo(-20f); // the drag begins here
        _view.MoveTo(-140f);
        Assert.Equal(-800f - ScrollGeometry.RubberDelta(120f, 800f), _view.X, 0.01f);
        _view.Host.Step(60, PagedView.Frame); // held still: the drag's speed dies away
        _view.Release(dt);
        var previous = _view.X;
        for (var t = 0f; t < 1f; t += dt)
        {
            _view.Host.Step(1, dt);
            Assert.True(_view.X >= previous - 1e-3f && _view.X <= -800f + 1e-3f, $"{previous} -> {_view.X}");
            previous = _view.X;
        }
        Assert.Equal(-800f, _view.X, 0.5f);
        Assert.Equal(Vector2.zero, Scroll.velocity);
        Assert.Empty(_view.Turns);
    }

    [Theory]
    [InlineData(-100f)]
    [InlineData(-700f)]
    [InlineData(300f)]
    [InlineData(1500f)]
    public void Clamped_content_never_leaves_the_page(float distance)
    {
        _view.GoTo(1);
        Scroll.movementType = ScrollPageRect.MovementType.Clamped;
        _view.MoveTo(0f);
        _view.Press();
        for (var moved = 0f; MathF.Abs(moved) < MathF.Abs(distance);)
        {
            moved += MathF.Sign(distance) * 50f;
            _view.MoveTo(moved);
            Assert.Equal(-800f, _view.X, 0.01f);
        }
        _view.Release();
        _view.Host.Step(30, PagedView.Frame);
        Assert.Equal(-800f, _view.X, 0.01f);
        Assert.Empty(_view.Turns);
    }

    [Fact]
    public void Unrestricted_content_follows_the_pointer_past_the_page_and_never_pages()
    {
        _view.GoTo(1);
        Scroll.movementType = ScrollPageRect.MovementType.Unrestricted;
        _view.MoveTo(0f);
        _view.Press();
        _view.MoveTo(-20f);
        for (var x = -60f; x >= -520f; x -= 40f)
        {
            _view.MoveTo(x);
            Assert.Equal(-800f + (x + 20f), _view.X, 0.01f);
        }
        _view.Release();
        _view.Host.Step(120, PagedView.Frame);
        Assert.Empty(_view.Turns);
        Assert.True(_view.X < -1300f, $"content went back to {_view.X}");
    }

    [Theory]
    [InlineData(ScrollPageRect.MovementType.Elastic, -720f, -700f, -800f)] // moved uncorrected, then springs back
    [InlineData(ScrollPageRect.MovementType.Clamped, -800f, -800f, -800f)]
    [InlineData(ScrollPageRect.MovementType.Unrestricted, -700f, -700f, -700f)]
    public void The_wheel_moves_the_content_and_never_turns_a_page(ScrollPageRect.MovementType type, float low, float high, float settled)
    {
        _view.GoTo(1);
        Scroll.movementType = type;
        Scroll.scrollSensitivity = 100f;
        _view.MoveTo(0f);
        _view.Wheel(-1f); // towards the user: on a horizontal view, the content moves right
        Assert.InRange(_view.X, low - 0.01f, high + 0.01f);
        _view.Host.Step(60, PagedView.Frame);
        Assert.Equal(settled, _view.X, 0.5f);
        Assert.Empty(_view.Turns);
    }

    public static TheoryData<int, float[], int[], float> Turns => new()
    {
        // start page, TurnPage deltas in one frame, events, where the content settles
        { 1, [1f], [2], -1600f },
        { 1, [-1f], [0], 0f },
        { 3, [1f], [3], -2400f }, // the last page keeps its index and still tells
        { 0, [-1f], [0], 0f }, // so does the first
        { 1, [1f, 1f, -1f], [2], -1600f }, // one turn until the content has settled
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void TurnPage_stops_at_the_first_and_last_page(int start, float[] deltas, int[] events, float settled)
    {
        _view.GoTo(start);
        foreach (var delta in deltas) Scroll.TurnPage(delta);
        Assert.True(Scroll.OnTurnPage());
        _view.Host.Step(120, PagedView.Frame);
        Assert.Equal(events, _view.Turns);
        Assert.Equal(settled, _view.X, 0.5f);
        Assert.False(Scroll.OnTurnPage());
    }

    [Theory]
    [InlineData(-5, 0f)]
    [InlineData(2, -1600f)]
    [InlineData(99, -2400f)]
    public void SetPageIndex_clamps_to_the_pages_there_are_and_raises_nothing(int index, float settled)
    {
        _view.GoTo(1);
        Scroll.SetPageIndex(index, false);
        _view.Host.Step(120, PagedView.Frame);
        Assert.Equal(settled, _view.X, 0.5f);
        Assert.Empty(_view.Turns);
    }

    [Fact]
    public void Pages_removed_under_the_current_one_leave_the_last_page_current()
    {
        _view.GoTo(3);
        for (var i = 3; i >= 2; i--) Finora.Engine.Core.Object.DestroyImmediate(_view.Content.GetChild(i).gameObject);
        _view.Content.sizeDelta = new Vector2(1600f, 400f);
        _view.Host.Step(120, PagedView.Frame);
        Assert.Equal(-800f, _view.X, 0.5f);
        Scroll.TurnPage(-1f);
        Assert.Equal([0], _view.Turns);
    }

    // The designer's type here is unrestricted, which holds the content where it is put.
    [Theory]
    [InlineData(1, 0.5f, ScrollPageRect.MovementType.Unrestricted)] // between the clamp regions: the designer's type
    [InlineData(0, 0f, ScrollPageRect.MovementType.Clamped)] // within 30 % of the way to the second page's start
    [InlineData(0, 0.09f, ScrollPageRect.MovementType.Clamped)]
    [InlineData(0, 0.11f, ScrollPageRect.MovementType.Unrestricted)]
    [InlineData(3, 1.004f, ScrollPageRect.MovementType.Unrestricted)]
    [InlineData(3, 1.01f, ScrollPageRect.MovementType.Clamped)] // past the last page's start by more than 0.5 %
    public void The_movement_type_in_force_follows_the_position(int page, float normalized, ScrollPageRect.MovementType expected)
    {
        Scroll.movementType = ScrollPageRect.MovementType.Unrestricted;
        Scroll.SetPageIndex(page, false);
        Scroll.horizontalNormalizedPosition = normalized;
        _view.Host.Step(1, PagedView.Frame);
        Assert.Equal(expected, Scroll.movementType);
    }

    [Fact]
    public void Writing_clamped_makes_it_the_fallback_of_the_per_frame_rule()
    {
        _view.GoTo(1);
        Assert.Equal(ScrollPageRect.MovementType.Elastic, Scroll.movementType);
        Scroll.movementType = ScrollPageRect.MovementType.Clamped;
        _view.Host.Step(5, PagedView.Frame);
        Assert.Equal(ScrollPageRect.MovementType.Clamped, Scroll.movementType);
    }

    [Fact]
    public void The_normalized_position_is_reported_when_the_content_moves()
    {
        var reported = new List<Vector2>();
        Scroll.onValueChanged.AddListener(reported.Add);
        _view.GoTo(2);
        Assert.Equal(2f / 3f, reported[^1].x, 3);
        var count = reported.Count;
        _view.Host.Step(5, PagedView.Frame);
        Assert.Equal(count, reported.Count); // nothing moved, nothing told
    }
}
