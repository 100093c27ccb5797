/*
 * Checks how a ScrollPageRect and its horizontal scroll bar act on each other: when the bar shows,
 * how much height it takes from the view, and how the position passes between the two. A test
 * builds its own PagedView, hangs a bar on it with AddBar and assigns it to the widget. Visibility
 * and view height are read after the host has stepped some frames, while the position checks read
 * the result straight after a value is set.
 */
using Finora.Framework.Tests.App;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Ui;

/// <summary>A horizontal scroll bar 20 high along the widget's bottom edge, a child of the widget like its view.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class ScrollPageRectScrollbarTests
{
    /// <summary>
    /// The bar stretches with the widget: its anchors span the whole bottom edge, so the width of 0
    /// given to Rect adds nothing to the widget's width, and the bottom pivot makes the 20 of
    /// height grow upwards.
    /// </summary>
    private static Scrollbar AddBar(PagedView view)
    {
        var rect = PagedView.Rect("Bar", view.Root, new Vector2(0f, 20f));
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = new Vector2(1f, 0f);
        rect.pivot = new Vector2(0.5f, 0f);
        return rect.gameObject.AddComponent<Scrollbar>();
    }

    /// <summary>
    /// One page of 800 just fills the view, so nothing is hidden; four make 3200, which leaves 2400
    /// to scroll.
    /// </summary>
    private static float[] Pages(int count) => Enumerable.Repeat(800f, count).ToArray();

    [Theory]
    // visibility, pages, horizontal movement allowed, bar shown, view height (bar 20 + spacing 4)
    [InlineData(ScrollPageRect.ScrollbarVisibility.Permanent, 4, true, true, 400f)]
    [InlineData(ScrollPageRect.ScrollbarVisibility.Permanent, 1, true, true, 400f)]
    [InlineData(ScrollPageRect.ScrollbarVisibility.Permanent, 4, false, false, 400f)]
    [InlineData(ScrollPageRect.ScrollbarVisibility.AutoHide, 4, true, true, 400f)]
    [InlineData(ScrollPageRect.ScrollbarVisibility.AutoHide, 1, true, false, 400f)]
    [InlineData(ScrollPageRect.ScrollbarVisibility.AutoHideAndExpandViewport, 4, true, true, 376f)]
    [InlineData(ScrollPageRect.ScrollbarVisibility.AutoHideAndExpandViewport, 1, true, false, 400f)]
    public void A_scroll_bar_shows_as_its_visibility_says_and_an_expanding_one_takes_room_from_the_view(
        ScrollPageRect.ScrollbarVisibility visibility, int pages, bool horizontal, bool shown, float viewHeight)
    {
        using var view = new PagedView(Pages(pages));
        var bar = AddBar(view);
        view.Scroll.horizontal = horizontal;
        view.Scroll.horizontalScrollbar = bar;
        view.Scroll.horizontalScrollbarSpacing = 4f;
        view.Scroll.horizontalScrollbarVisibility = visibility;
        view.Host.Step(3, PagedView.Frame);
        Assert.Equal(shown, bar.gameObject.activeSelf);
        Assert.Equal(viewHeight, view.View.rect.height, 0.01f);
    }

    [Fact]
    public void An_expanding_bar_comes_and_goes_with_the_pages()
    {
        using var view = new PagedView(Pages(1));
        var bar = AddBar(view);
        view.Scroll.horizontalScrollbar = bar;
        view.Scroll.horizontalScrollbarVisibility = ScrollPageRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        view.Host.Step(2, PagedView.Frame);
        Assert.False(bar.gameObject.activeSelf);
        // Two pages of 800 leave 800 hidden, so the bar is needed. The content is resized
        // directly, which shows that the widget notices the change by itself in the frames that
        // follow.
        view.Content.sizeDelta = new Vector2(1600f, 400f);
        view.Host.Step(2, PagedView.Frame);
        Assert.True(bar.gameObject.activeSelf);
        // No spacing is set here, so only the bar's own 20 is taken: 400 − 20 = 380.
        Assert.Equal(380f, view.View.rect.height, 0.01f);
        view.Content.sizeDelta = new Vector2(800f, 400f);
        view.Host.Step(2, PagedView.Frame);
        Assert.False(bar.gameObject.activeSelf);
        Assert.Equal(400f, view.View.rect.height, 0.01f);
    }

    [Fact]
    public void The_bar_shows_the_visible_share_and_the_position_and_moves_the_content()
    {
        using var view = PagedView.FourPages();
        var bar = AddBar(view);
        view.Scroll.horizontalScrollbar = bar;
        view.GoTo(1);
        // The size is the view's share of the content, 800 / 3200. The value is the part of the
        // hidden width already passed: page 1 lies 800 into 2400, a third.
        Assert.Equal(0.25f, bar.size, 3);
        Assert.Equal(1f / 3f, bar.value, 3);
        bar.value = 1f;
        Assert.Equal(-2400f, view.X, 0.5f);
    }

    [Fact]
    public void A_bar_set_while_the_widget_is_disabled_moves_the_content_only_while_it_is_enabled()
    {
        using var view = PagedView.FourPages();
        var bar = AddBar(view);
        // The bar is assigned while the widget is off, so this covers the widget starting to
        // follow the bar when it is enabled, not when the bar is set.
        view.Scroll.enabled = false;
        view.Scroll.horizontalScrollbar = bar;
        bar.value = 1f;
        Assert.Equal(0f, view.X);
        view.Scroll.enabled = true;
        bar.value = 0.5f;
        // Half of the 2400 hidden is 1200. The same figure after the widget is disabled again
        // shows that the bar's move to 0 went unheard.
        Assert.Equal(-1200f, view.X, 0.5f);
        view.Scroll.enabled = false;
        bar.value = 0f;
        Assert.Equal(-1200f, view.X, 0.5f);
    }
}
