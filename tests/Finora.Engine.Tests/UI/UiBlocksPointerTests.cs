using Finora.Engine.Tests.Physics;
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

/// <summary>A UI graphic under the pointer keeps the pointer callbacks off the collider behind it.</summary>
public sealed class UiBlocksPointerTests : UiEventTestBase
{
    private readonly List<string> _calls = new();

    private void Fish()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        var fish = new GameObject("fish");
        fish.AddComponent<Engine.Physics.CircleCollider2D>().radius = 50f;
        var recorder = fish.AddComponent<ContactRecorder>();
        recorder.Label = "fish";
        recorder.Calls = _calls;
    }

    [Theory]
    // panel position (canvas units from the centre), whether it is a raycast target, whether the fish at the centre is hovered
    [InlineData(0f, true, false)]
    [InlineData(0f, false, true)]
    [InlineData(600f, true, true)]
    public void Hover_reaches_the_fish_only_without_a_ui_graphic_in_front(float panelX, bool raycastTarget, bool hovered)
    {
        Fish();
        Add<Image>("panel", size: new Vector2(300f, 300f), position: new Vector2(panelX, 0f)).raycastTarget = raycastTarget;
        Ready();
        MoveTo(At(10f, 0f), 2);
        Assert.Equal(hovered, _calls.Contains("fish.OnMouseEnter"));
    }

    [Fact]
    public void A_panel_that_goes_away_lets_the_hover_through()
    {
        Fish();
        var panel = Add<Image>("panel", size: new Vector2(300f, 300f));
        Ready();
        MoveTo(At(0f, 0f), 2);
        Assert.DoesNotContain("fish.OnMouseEnter", _calls);
        panel.gameObject.SetActive(false);
        Host.Step(2);
        Assert.Contains("fish.OnMouseEnter", _calls);
    }
}
