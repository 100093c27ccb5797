/*
 * Drives buttons, toggles, sliders and event triggers through injected mouse and keyboard input,
 * as a player would. A test builds its widgets, calls Ready so that they are laid out and drawn
 * and can be hit, then moves, presses or types and reads the widget's state or recorded callbacks.
 * Positions are canvas units from the centre, which At turns into screen points. Every input
 * helper steps the engine, so its effect can be checked straight after the call.
 */
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

public sealed class WidgetTests : UiEventTestBase
{
    private Button MakeButton(string name, Vector2 position)
    {
        // The Image comes first because it is the graphic that raycasts hit and that the button
        // tints.
        var button = Add<Image>(name, size: new Vector2(160f, 60f), position: position).gameObject.AddComponent<Button>();
        return button;
    }

    [Fact]
    public void A_button_clicks_with_the_left_button_and_enter_but_not_when_not_interactable()
    {
        var button = MakeButton("ok", Vector2.zero);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Ready();
        Click(At(0f, 0f));
        Assert.Equal(1, clicks);
        MoveTo(At(0f, 0f));
        // Button 1 is not the left button, so a full press and release over the widget must leave
        // the count at 1.
        Press(1);
        Release(1);
        Assert.Equal(1, clicks);
        Key(KeyCode.Return); // the press selected it
        Assert.Equal(2, clicks);
        button.interactable = false;
        Host.Step(30);
        Click(At(0f, 0f));
        Key(KeyCode.Return);
        // Neither the mouse nor Enter, which worked on the selected button before, adds to the
        // count once interactable is false.
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData("rest", 1f)]
    [InlineData("hover", 0.96f)]
    [InlineData("press", 0.78f)]
    [InlineData("disabled", 0.78f)]
    public void The_target_graphic_is_tinted_for_the_state(string state, float tint)
    {
        var button = MakeButton("tinted", Vector2.zero);
        var colors = button.colors;
        // With no fade time the tint reaches its final value at once; otherwise the check could
        // read a colour halfway through the transition. The changed block has to be assigned back
        // to the button.
        colors.fadeDuration = 0f;
        button.colors = colors;
        Ready();
        switch (state)
        {
            case "hover": MoveTo(At(0f, 0f)); break;
            case "press": MoveTo(At(0f, 0f)); Press(); break;
            case "disabled": button.interactable = false; Host.Step(); break;
            // The button spans 80 units to each side and 30 up and down, so this point is well
            // outside it.
            default: MoveTo(At(500f, 400f)); break;
        }
        Host.Step();
        Assert.Equal(tint, button.targetGraphic!.canvasRenderer.GetColor().r, 3);
    }

    [Fact]
    public void Arrow_keys_and_tab_move_the_selection_between_selectables()
    {
        // Left and right share a row and below sits under left, so each arrow key used here has
        // one clear neighbour to move to.
        var left = MakeButton("left", new Vector2(-200f, 0f));
        var right = MakeButton("right", new Vector2(200f, 0f));
        var below = MakeButton("below", new Vector2(-200f, -200f));
        Ready();
        Events.SetSelectedGameObject(left.gameObject);
        Key(KeyCode.RightArrow);
        Assert.Equal(right.gameObject, Events.currentSelectedGameObject);
        Key(KeyCode.LeftArrow);
        Key(KeyCode.DownArrow);
        Assert.Equal(below.gameObject, Events.currentSelectedGameObject);
        Key(KeyCode.Tab); // reading order: left, right, below; wraps
        Assert.Equal(left.gameObject, Events.currentSelectedGameObject);
        Key(KeyCode.Tab);
        Assert.Equal(right.gameObject, Events.currentSelectedGameObject);
        // Explicit mode replaces the search by position: down now leads to left, although left is
        // beside this button and not under it.
        right.navigation = new Navigation { mode = Navigation.Mode.Explicit, selectOnDown = left };
        Key(KeyCode.DownArrow);
        Assert.Equal(left.gameObject, Events.currentSelectedGameObject);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var group = Add<RectTransform>("group").gameObject.AddComponent<ToggleGroup>();
        var a = Add<Image>("a", size: new Vector2(50f, 50f), position: new Vector2(-100f, 0f)).gameObject.AddComponent<Toggle>();
        var b = Add<Image>("b", size: new Vector2(50f, 50f), position: new Vector2(100f, 0f)).gameObject.AddComponent<Toggle>();
        var changes = new List<string>();
        // The listeners are attached before any value changes, so switching a on from code is
        // recorded as well.
        a.onValueChanged.AddListener(on => changes.Add("a:" + on));
        b.onValueChanged.AddListener(on => changes.Add("b:" + on));
        a.group = group;
        b.group = group;
        a.isOn = true;
        Ready();
        Click(At(100f, 0f));
        // Clicking b switches it on, and the group switches a off in return.
        Assert.Equal((false, true), (a.isOn, b.isOn));
        Host.Step(30);
        Click(At(100f, 0f)); // switching the only one off is not allowed
        Assert.True(b.isOn);
        group.allowSwitchOff = true;
        Host.Step(30);
        Click(At(100f, 0f));
        Assert.False(b.isOn);
        // Switching a on from code gives the first entry, and the click on b gives the next two,
        // with a going off before b reports on. The refused click adds nothing, and the click
        // after allowSwitchOff adds the last.
        Assert.Equal(["a:True", "a:False", "b:True", "b:False"], changes);
    }

    [Fact]
    public void A_toggle_shows_its_check_mark_only_while_on()
    {
        var toggle = Add<Image>("toggle", size: new Vector2(50f, 50f)).gameObject.AddComponent<Toggle>();
        var check = Add<Image>("check", toggle.transform, new Vector2(30f, 30f));
        // Without a transition the check mark's alpha jumps between 0 and 1, so it can be read
        // with no frame run in between.
        toggle.toggleTransition = Toggle.ToggleTransition.None;
        toggle.graphic = check;
        Assert.Equal(0f, check.canvasRenderer.GetAlpha());
        toggle.isOn = true;
        Assert.Equal(1f, check.canvasRenderer.GetAlpha());
    }

    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 50f, 0f, 0.75f)]
    [InlineData(Slider.Direction.RightToLeft, 50f, 0f, 0.25f)]
    [InlineData(Slider.Direction.BottomToTop, 0f, -50f, 0.25f)]
    [InlineData(Slider.Direction.TopToBottom, 0f, -50f, 0.75f)]
    public void A_press_on_the_track_moves_the_slider_there_in_its_direction(Slider.Direction direction, float x, float y, float expected)
    {
        var slider = MakeSlider(direction);
        Ready();
        MoveTo(At(x, y));
        Press();
        // The track runs from -100 to 100. A press at x = 50 lies (50 + 100) / 200 = 0.75 along
        // it, or 0.25 when counted from the right. A press at y = -50 lies 0.25 from the bottom
        // and 0.75 from the top.
        Assert.Equal(expected, slider.normalizedValue, 3);
        Release();
    }

    [Fact]
    public void A_slider_drags_at_once_and_rounds_to_whole_numbers()
    {
        var slider = MakeSlider(Slider.Direction.LeftToRight);
        slider.minValue = 0f;
        slider.maxValue = 10f;
        slider.wholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        Ready();
        MoveTo(At(-100f, 0f));
        Press();
        MoveTo(At(-97f, 0f)); // under the drag threshold: sliders move at once
        MoveTo(At(33f, 0f));
        Release();
        // The pointer ends at (33 + 100) / 200 = 0.665 of the track, which is 6.65 on the range 0
        // to 10 and rounds to 7.
        Assert.Equal(7f, slider.value);
        // Listeners must get rounded values too, not the raw positions passed during the drag.
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
        // The fill follows the rounded value, 7 / 10 = 0.7, and not the pointer's 0.665.
        Assert.Equal(0.7f, slider.fillRect!.anchorMax.x, 3);
    }

    [Fact]
    public void Arrow_keys_step_a_selected_slider_and_a_nan_from_a_script_is_ignored()
    {
        var slider = MakeSlider(Slider.Direction.LeftToRight);
        slider.value = 0.5f;
        Ready();
        Events.SetSelectedGameObject(slider.gameObject);
        Key(KeyCode.RightArrow);
        // One key press moves the value by a tenth of the range from 0 to 1.
        Assert.Equal(0.6f, slider.value, 4);
        slider.value = float.NaN;
        // NaN is logged and dropped, so the value from the key press stays.
        Assert.Equal(0.6f, slider.value, 4);
        Assert.Contains(Log.Entries, e => e.Message.Contains("NaN"));
    }

    /// <summary>A 200 × 200 slider at the centre with its fill and handle stretched over the track.</summary>
    private Slider MakeSlider(Slider.Direction direction)
    {
        var slider = Add<Image>("slider", size: new Vector2(200f, 200f)).gameObject.AddComponent<Slider>();
        var fillArea = Add<RectTransform>("fill area", slider.transform);
        fillArea.anchorMin = Vector2.zero;
        fillArea.anchorMax = Vector2.one;
        // With anchors at the parent's corners, sizeDelta is added to the parent's size. Zero
        // makes the area match the 200 × 200 track, while the default of 100 from Add would make
        // it 300 × 300.
        fillArea.sizeDelta = Vector2.zero;
        // The fill has no size of its own; its extent comes from the anchors that the slider sets.
        var fill = Add<Image>("fill", fillArea, Vector2.zero);
        slider.fillRect = fill.rectTransform;
        slider.direction = direction;
        return slider;
    }

    [Fact]
    public void Event_trigger_routes_each_event_type_to_its_callbacks()
    {
        var trigger = Add<Image>("trigger").gameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.AddListener(EventTriggerType.PointerClick, _ => seen.Add("click"));
        // The callback receives the general event data, and the cast works because pointer events
        // carry PointerEventData.
        trigger.AddListener(EventTriggerType.PointerDown, d => seen.Add("down " + ((PointerEventData)d).button));
        trigger.AddListener(EventTriggerType.Scroll, _ => seen.Add("scroll"));
        Ready();
        Click(At(0f, 0f));
        // The pointer still rests on the trigger after the click, so the wheel event goes to it.
        Wheel(1f);
        Assert.Equal(["down Left", "click", "scroll"], seen);
    }
}
