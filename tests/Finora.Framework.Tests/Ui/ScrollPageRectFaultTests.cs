using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Ui;

/// <summary>Frames without time, a widget disabled in the middle of a drag, and a drag that keeps going after its turn.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class ScrollPageRectFaultTests : IDisposable
{
    private readonly PagedView _view = PagedView.FourPages();

    public void Dispose() => _view.Dispose();

    [Fact]
    public void A_frame_without_time_during_a_turn_leaves_the_velocity_finite_and_the_turn_ends()
    {
        _view.GoTo(1);
        _view.DragBy(-400f, 10f, release: false);
        Assert.Equal([2], _view.Turns);
        _view.Host.Step(1, 0f);
        _view.Host.Step(2, PagedView.Frame);
        _view.Release();
        _view.Host.Step(90, PagedView.Frame);
        Assert.True(float.IsFinite(_view.Scroll.velocity.x), $"velocity {_view.Scroll.velocity}");
        Assert.False(_view.Scroll.OnTurnPage());
        Assert.Equal(-1600f, _view.X, 0.5f);
        _view.DragBy(-400f, 10f); // the next gesture turns again
        _view.Host.Step(90, PagedView.Frame);
        Assert.Equal([2, 3], _view.Turns);
        Assert.Equal(-2400f, _view.X, 0.5f);
    }

    [Fact]
    public void Disabling_in_the_middle_of_a_drag_ends_it_and_the_content_springs_back_onto_its_page()
    {
        _view.GoTo(1);
        _view.MoveTo(0f);
        _view.Press();
        _view.MoveTo(-20f);
        _view.MoveTo(-140f); // stretched 60 units past the page
        _view.Scroll.enabled = false;
        _view.MoveTo(-160f);
        _view.Scroll.enabled = true;
        _view.MoveTo(-500f); // the rest of that gesture is not a drag of the widget any more
        _view.Host.Step(60, PagedView.Frame);
        Assert.Equal(-800f, _view.X, 0.5f);
        _view.Release();
        Assert.Empty(_view.Turns);
    }

    [Fact]
    public void A_slow_drag_held_on_after_its_turn_does_not_turn_back()
    {
        _view.GoTo(1);
        _view.DragBy(-700f, 4f, release: false); // about three seconds of pulling past the turn
        _view.Release();
        _view.Host.Step(90, PagedView.Frame);
        Assert.Equal([2], _view.Turns);
        Assert.Equal(-1600f, _view.X, 0.5f);
    }
}
