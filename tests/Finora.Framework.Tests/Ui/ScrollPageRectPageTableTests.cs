using Finora.Framework.Tests.App;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Ui;

/// <summary>Pages of their own widths: each child's extent is where the content may move freely.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class ScrollPageRectPageTableTests
{
    // Pages 800, 1600 and 2400 wide in the 800-unit view: page k starts at the sum of the widths before it.
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(0, 1f, 0f)]
    [InlineData(1, 0f, -800f)]
    [InlineData(1, 1f, -1600f)] // the page's end at the view's end
    [InlineData(1, 0.5f, -1200f)]
    [InlineData(2, 0f, -2400f)]
    [InlineData(2, 1f, -4000f)]
    public void A_page_is_placed_from_its_start_to_its_end(int page, float t, float x)
    {
        using var view = new PagedView(800f, 1600f, 2400f);
        view.GoTo(page);
        view.Scroll.SetPageHorizontalNormalizedPosition(t);
        view.Host.Step(60, PagedView.Frame);
        Assert.Equal(x, view.X, 0.5f);
        Assert.Empty(view.Turns);
    }

    [Fact]
    public void Inside_a_page_wider_than_the_view_a_drag_moves_freely_and_turns_nothing()
    {
        using var view = new PagedView(800f, 1600f, 2400f);
        view.GoTo(1);
        view.MoveTo(0f);
        view.Press();
        view.MoveTo(-20f);
        view.MoveTo(-620f);
        Assert.Equal(-1400f, view.X, 0.01f);
        view.Release();
        view.Host.Step(60, PagedView.Frame);
        Assert.Empty(view.Turns);
        Assert.InRange(view.X, -1600.5f, -1400f); // a glide that ends at the page's end at most
    }

    [Fact]
    public void SetPageNormalizedPosition_moves_between_the_page_and_the_next_one()
    {
        using var view = new PagedView(800f, 1600f, 2400f);
        view.GoTo(1);
        view.Scroll.SetPageNormalizedPosition(new Vector2(0.25f, 0f));
        Assert.Equal(-800f - 0.25f * 1600f, view.X, 0.5f);
    }

    [Fact]
    public void Without_pages_every_position_is_clamped()
    {
        using var view = new PagedView();
        view.Scroll.movementType = ScrollPageRect.MovementType.Elastic;
        view.Host.Step(2, PagedView.Frame);
        Assert.Equal(ScrollPageRect.MovementType.Clamped, view.Scroll.movementType);
        view.Scroll.TurnPage(1f);
        view.Scroll.SetPageIndex(3, false);
        view.Host.Step(2, PagedView.Frame);
        Assert.Equal([0], view.Turns);
    }

    // A content narrower than the view (pivot at its left) reads 1 once its left edge is left of the view's, else 0.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 0f)]
    [InlineData(-50f, 1f)]
    public void A_content_narrower_than_the_view_reads_zero_or_one(float x, float expected)
    {
        using var view = new PagedView(300f);
        view.Scroll.movementType = ScrollPageRect.MovementType.Unrestricted;
        view.Content.anchoredPosition = new Vector2(x, 0f);
        Assert.Equal(expected, view.Scroll.horizontalNormalizedPosition);
    }
}
