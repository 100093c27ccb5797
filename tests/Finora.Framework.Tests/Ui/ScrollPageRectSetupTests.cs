using Finora.Framework.Tests.App;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Ui;

/// <summary>What a layout sets up: a viewport changed later, and a widget cloned from a prefab-like tree.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class ScrollPageRectSetupTests : IDisposable
{
    private readonly PagedView _view = PagedView.FourPages();

    public void Dispose() => _view.Dispose();

    [Fact]
    public void A_viewport_set_after_use_is_the_one_the_position_is_read_against()
    {
        Assert.Equal(0f, _view.Scroll.horizontalNormalizedPosition);
        var narrow = PagedView.Rect("Narrow", _view.Root, new Vector2(400f, 400f));
        _view.Scroll.viewport = narrow;
        // The content's left edge lies 200 left of the narrow view's: 200 of 3200 − 400 hidden.
        Assert.Equal(200f / 2800f, _view.Scroll.horizontalNormalizedPosition, 4);
    }

    [Fact]
    public void A_clone_keeps_the_designer_values_and_pages_its_own_content()
    {
        var scroll = _view.Scroll;
        scroll.movementType = ScrollPageRect.MovementType.Unrestricted;
        _view.Host.Step(2, PagedView.Frame);
        Assert.Equal(ScrollPageRect.MovementType.Clamped, scroll.movementType); // in force at the first page's start
        scroll.m_SwitchPageSensitivity = 150f;
        scroll.m_HorizontalClampAccurancy = new Vector2(-1f, 0.01f);

        var copy = Finora.Engine.Core.Object.Instantiate(_view.Root.gameObject, _view.Canvas.transform).GetComponent<ScrollPageRect>()!;
        Assert.NotSame(_view.Content, copy.content);
        Assert.Same(copy.transform.Find("View/Content"), copy.content);
        Assert.Equal(150f, copy.m_SwitchPageSensitivity);
        Assert.Equal(new Vector2(-1f, 0.01f), copy.m_HorizontalClampAccurancy);
        Assert.False(copy.vertical);
        _view.Host.Step(2, PagedView.Frame);
        // With a first-page clamp share below 0, the designer's type holds at the start.
        Assert.Equal(ScrollPageRect.MovementType.Unrestricted, copy.movementType);
        copy.SetPageIndex(2, false);
        copy.movementType = ScrollPageRect.MovementType.Elastic;
        _view.Host.Step(120, PagedView.Frame);
        Assert.Equal(-1600f, copy.content!.anchoredPosition.x, 0.5f);
        Assert.Equal(0f, _view.X);
    }
}
