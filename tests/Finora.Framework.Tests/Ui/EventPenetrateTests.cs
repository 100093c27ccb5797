/*
 * Checks that EventPenetrate makes a full-screen overlay transparent to clicks inside a target
 * rectangle. The main test wires the overlay and a button below it to recorders through Lua,
 * clicks one point and reads which recorder ran. The second test calls the raycast filter directly
 * with a target it cannot measure.
 */
using Finora.Engine;
using Finora.Engine.UI;
using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Ui;

/// <summary>An overlay with <c>EventPenetrate</c> lets clicks inside its target's rectangle through to what lies beneath.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class EventPenetrateTests : IDisposable
{
    private readonly UiWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The hole spans -50 to 50, so 0 is inside and 150 outside. The button reaches to 200, so at
    /// 150 it is the overlay that keeps the click from it.
    /// </summary>
    public static TheoryData<bool, float, string> Clicks => new()
    {
        { true, 0f, "below:Button" },
        { true, 150f, "overlay:Overlay" },
        { false, 0f, "overlay:Overlay" },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_inside_the_target_reaches_the_object_beneath(bool withTarget, float x, string expected)
    {
        var button = _ui.Box("Button", new Vector2(400, 200));
        var overlay = _ui.Box("Overlay", new Vector2(1920, 1080));
        var hole = _ui.Box("Hole", new Vector2(100, 100), parent: overlay.transform);
        // The hole must not take the click itself, or neither recorder would show whether the
        // overlay let it through.
        hole.raycastTarget = false;
        _ui.Set("button", button.gameObject);
        _ui.Set("overlay", overlay.gameObject);
        _ui.Set("hole", withTarget ? hole.gameObject : null);
        _ui.Run("""
            Pelo.UIEventListener.Get(button).onPointerClick = Record('below')
            Pelo.UIEventListener.Get(overlay).onPointerClick = Record('overlay')
            overlay:AddComponent("EventPenetrate").target = hole
            """);
        _ui.Step();
        _ui.Click(UiWorld.At(x, 0));
        Assert.Equal(expected, _ui.Calls());
    }

    [Fact]
    public void A_target_without_a_ui_rectangle_leaves_the_element_hit_as_usual_and_says_so_once()
    {
        var overlay = _ui.Box("Overlay", new Vector2(100, 100));
        var penetrate = overlay.gameObject.AddComponent<EventPenetrate>();
        // A plain GameObject has a Transform but no RectTransform, so there is no rectangle to
        // test against.
        penetrate.target = new GameObject("Plain");
        Assert.True(penetrate.IsRaycastLocationValid(UiWorld.At(0, 0), null));
        // The second call repeats the answer but must not log again, since raycasts can come with
        // every pointer event.
        Assert.True(penetrate.IsRaycastLocationValid(UiWorld.At(0, 0), null));
        Assert.Single(_ui.Log.Messages, m => m == "EventPenetrate: target Plain has no RectTransform; Overlay is hit as usual");
    }
}
