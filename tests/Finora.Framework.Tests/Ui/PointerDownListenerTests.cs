/*
 * Drives mouse and touch input through a stepped UI world and compares the pointer ids and
 * positions that reach the callbacks. Each test attaches its callback first, injects input, then
 * steps the world, because input takes effect during a step. Results collect as strings in one
 * list per test instance.
 */
using Finora.Framework.Tests.App;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Ui;

/// <summary>Presses anywhere on the screen reported by the pointer listener and relayed by the weak guide hint.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class PointerDownListenerTests : IDisposable
{
    private readonly GuideUiWorld _world = new();
    private readonly List<string> _presses = new();

    public void Dispose() => _world.Dispose();

    private PointerDownListener Listener()
    {
        var listener = new GameObject("Listener").AddComponent<PointerDownListener>();
        listener.onPointerDown = (_, id, at) => _presses.Add($"{id}@{at.x},{at.y}");
        return listener;
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, -2)]
    [InlineData(2, -3)]
    public void MouseButtonsAreReportedWithTheirPointerIds(int button, int id)
    {
        // The button stays down over both steps, yet one entry is expected: holding does not
        // report again.
        Listener();
        _world.Move(new Vector2(100f, 200f));

        Input.Inject.MouseButton(button, true);
        _world.Step();
        _world.Step();

        Assert.Equal([$"{id}@100,200"], _presses);
    }

    [Fact]
    public void ATouchAndAMousePressInOneFrameReportOnlyTheTouch()
    {
        Listener();

        // Injected y counts down from the top of the 1080-high screen, while the callback's y
        // counts up from the bottom, so 1080 - 400 arrives as 400.
        Input.Inject.Touches(new TouchPoint(7, 300f, 1080f - 400f));
        Input.Inject.MouseButton(0, true);
        _world.Step();
        _world.Step();

        Assert.Equal(["7@300,400"], _presses);
    }

    [Fact]
    public void NothingIsReportedByADisabledListener()
    {
        Listener().enabled = false;

        Input.Inject.MouseButton(0, true);
        _world.Step();

        Assert.Empty(_presses);
    }

    [Fact]
    public void TheWeakGuideFollowsItsTargetAndRelaysPresses()
    {
        var root = _world.Add<Image>("Root", size: new Vector2(1920f, 1080f));
        var target = _world.Add<RectTransform>("Target", size: new Vector2(80f, 40f), position: new Vector2(100f, 50f));
        var moves = new List<string>();
        var go = new GameObject("Hint");
        // Kept inactive until its graphic and callbacks are set, so the hint is first enabled with
        // them in place.
        go.SetActive(false);
        var hint = go.AddComponent<WeakGuideComponent>();
        hint.rootGraphic = root;
        hint.onPointerDown = (_, id, _) => _presses.Add(id.ToString());
        hint.onRefreshTargetBounds = (t, b) => moves.Add($"{t.name} {b.center.x},{b.center.y} {b.size.x}x{b.size.y}");
        go.SetActive(true);
        hint.target = target;
        _world.Step();

        // A new size alone raises no refresh; the width of 90 arrives with the next position
        // change, giving two entries for three steps.
        target.sizeDelta = new Vector2(90f, 40f);
        _world.Step();
        target.anchoredPosition = new Vector2(-20f, 50f);
        _world.Step();
        Input.Inject.MouseButton(0, true);
        _world.Step();

        Assert.Equal(["Target 100,50 80x40", "Target -20,50 90x40"], moves);
        Assert.Equal(["-1"], _presses);
        Assert.NotNull(go.GetComponent<PointerDownListener>());
    }
}
