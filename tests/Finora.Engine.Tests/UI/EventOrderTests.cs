/*
 * Feeds simulated mouse, wheel, keyboard and touch input through the UI event system and compares
 * the callbacks that come out with expected "object:Event" strings. Each test builds its targets,
 * calls Ready, and then issues input, while the handlers append to the shared Received list in the
 * order they run. Some tests clear that list halfway so that the final assertion sees one phase
 * only. ClickOnly records into the same list but takes no drag events, which lets a test check how
 * a drag passes from a child to its parent.
 */
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

public sealed class EventOrderTests : UiEventTestBase
{
    [Fact]
    public void A_click_sends_enter_down_potential_drag_up_click_in_that_order()
    {
        var button = Target("button", size: new Vector2(200f, 100f));
        Ready();
        MoveTo(At(0f, 0f));
        Press();
        Release();
        Assert.Equal(["button:Enter", "button:Down", "button:PotentialDrag", "button:Up", "button:Click"], Received);
        Assert.Equal(1, button.Last!.clickCount);
        Assert.Equal(PointerEventData.InputButton.Left, button.Last.button);
    }

    [Fact]
    public void Releasing_elsewhere_sends_up_but_no_click()
    {
        Target("a", size: new Vector2(100f, 100f), position: new Vector2(-200f, 0f));
        Target("b", size: new Vector2(100f, 100f), position: new Vector2(200f, 0f));
        Ready();
        MoveTo(At(-200f, 0f));
        Press();
        // Drops what the press on "a" recorded, so the checks below see only the move and the
        // release.
        Received.Clear();
        // The move is 400 units long, so a threshold of 1000 keeps it from becoming a drag. Up
        // must still go to the pressed "a", although the pointer is over "b" by then.
        Events.pixelDragThreshold = 1000;
        MoveTo(At(200f, 0f));
        Release();
        Assert.DoesNotContain("a:Click", Received);
        Assert.DoesNotContain("b:Click", Received);
        Assert.Contains("a:Up", Received);
    }

    [Fact]
    public void A_drag_starts_only_past_the_threshold_and_ends_with_drop_then_end_drag()
    {
        var source = Target("source", size: new Vector2(400f, 100f));
        Target("sink", size: new Vector2(100f, 100f), position: new Vector2(400f, 0f));
        Ready();
        Events.pixelDragThreshold = 10;
        MoveTo(At(0f, 0f));
        Press();
        MoveTo(At(9f, 0f));
        Assert.DoesNotContain("source:BeginDrag", Received);
        // The threshold is inclusive: with a limit of 10, a distance of 9 starts nothing and a
        // distance of exactly 10 starts the drag.
        MoveTo(At(10f, 0f));
        // Skips Enter, Down and PotentialDrag from the hover and press. BeginDrag and the first
        // Drag arrive in the same move.
        Assert.Equal(["source:BeginDrag", "source:Drag"], Received.Skip(3).ToList());
        // This is the centre of "sink", which spans x 350 to 450, well outside "source", which
        // ends at 200.
        MoveTo(At(400f, 0f));
        Received.Clear();
        Release();
        // Up goes to the pressed object, Drop to the one under the pointer and EndDrag to the
        // dragged one. No Click follows, because press and release hit different objects.
        Assert.Equal(["source:Up", "sink:Drop", "source:EndDrag"], Received);
        Assert.False(source.Last!.dragging);
    }

    [Fact]
    public void A_drag_that_leaves_its_pressed_child_releases_it_without_a_click()
    {
        var list = Target("list", size: new Vector2(400f, 400f));
        var row = Add<Image>("row", list.transform, new Vector2(400f, 50f));
        // ClickOnly has no drag handlers, so the press belongs to "row" while the drag is taken by
        // its parent "list".
        var rowRecorder = row.gameObject.AddComponent<ClickOnly>();
        rowRecorder.Log = Received;
        Ready();
        MoveTo(At(0f, 0f));
        Press();
        // The row spans y -25 to 25, so 30 is outside it but still inside the list.
        MoveTo(At(0f, 30f));
        Release();
        Assert.Equal(["row:Down", "row:Up"], Received.Where(e => e.StartsWith("row")).ToList());
        Assert.Contains("list:BeginDrag", Received);
        Assert.Contains("list:EndDrag", Received);
    }

    [Fact]
    public void The_wheel_scrolls_the_object_under_the_pointer()
    {
        var view = Target("view", size: new Vector2(300f, 300f));
        Ready();
        MoveTo(At(0f, 0f));
        Wheel(-2f);
        Assert.Contains("view:Scroll", Received);
        Assert.Equal(new Vector2(0f, -2f), view.Last!.scrollDelta);
    }

    [Fact]
    public void Hover_moves_exit_from_the_innermost_object_up_to_the_common_parent_then_enter_downwards()
    {
        var panel = Target("panel", size: new Vector2(600f, 300f));
        Target("left", panel.transform, new Vector2(100f, 100f), new Vector2(-200f, 0f));
        Target("right", panel.transform, new Vector2(100f, 100f), new Vector2(200f, 0f));
        Ready();
        MoveTo(At(-200f, 0f));
        // The child is entered before its parent.
        Assert.Equal(["left:Enter", "panel:Enter"], Received);
        Received.Clear();
        MoveTo(At(200f, 0f));
        // The panel holds both children, so it stays hovered and gets neither Exit nor Enter.
        Assert.Equal(["left:Exit", "right:Enter"], Received);
        Received.Clear();
        MoveTo(At(900f, 500f));
        Assert.Equal(["right:Exit", "panel:Exit"], Received);
    }

    [Fact]
    public void Two_quick_presses_count_two_clicks_a_slow_one_starts_over()
    {
        var button = Target("button");
        Ready();
        MoveTo(At(0f, 0f));
        Press();
        Release();
        Press();
        Release();
        Assert.Equal(2, button.Last!.clickCount);
        // Lets 30 frames pass without input, so the next press is too late to continue the click
        // count.
        Host.Step(30);
        Press();
        Release();
        Assert.Equal(1, button.Last.clickCount);
    }

    [Fact]
    public void Keyboard_navigation_moves_submits_and_cancels_on_the_selected_object()
    {
        var target = Target("field");
        Ready();
        Events.SetSelectedGameObject(target.gameObject);
        Key(KeyCode.RightArrow);
        Key(KeyCode.UpArrow);
        Key(KeyCode.Return);
        Key(KeyCode.Escape);
        // Selecting the object is recorded too, so Select comes before the first key's event.
        Assert.Equal(["field:Select", "field:MoveRight", "field:MoveUp", "field:Submit", "field:Cancel"], Received);
    }

    [Fact]
    public void A_held_arrow_repeats_after_the_delay_at_the_repeat_rate()
    {
        var target = Target("field");
        Ready();
        Events.SetSelectedGameObject(target.gameObject);
        // Injected as down and never released, because the repeat depends on the key staying held.
        global::Finora.Engine.Input.Inject.Key(KeyCode.DownArrow, true);
        // Eight actions per second is one every 0.125 s, the length of one step, so each step
        // after the delay gives exactly one move.
        Module.inputActionsPerSecond = 8f;
        Host.Step(1, 0.125f); // first move at once
        Host.Step(3, 0.125f); // inside the 0.5 s delay
        Assert.Single(Received, e => e == "field:MoveDown");
        Host.Step(1, 0.125f); // delay over
        Host.Step(3, 0.125f); // then 8 per second
        // One move at once, none in the three steps inside the delay, one when it ends and three
        // more: 1 + 0 + 1 + 3 = 5.
        Assert.Equal(5, Received.Count(e => e == "field:MoveDown"));
    }

    [Fact]
    public void Pressing_on_nothing_clears_the_selection()
    {
        var target = Target("field");
        Ready();
        Events.SetSelectedGameObject(target.gameObject);
        Click(At(700f, 400f));
        Assert.Null(Events.currentSelectedGameObject);
        Assert.Equal(["field:Select", "field:Deselect"], Received);
    }

    [Fact]
    public void A_finger_presses_drags_and_releases_like_the_left_button()
    {
        var pad = Target("pad", size: new Vector2(400f, 400f));
        // Keeps the finger from also driving the mouse pointer, which would mix a second set of
        // events into the list.
        global::Finora.Engine.Input.simulateMouseWithTouches = false;
        Ready();
        global::Finora.Engine.Input.Inject.Touches(new TouchPoint(3, 960f, 540f));
        Host.Step();
        global::Finora.Engine.Input.Inject.Touches(new TouchPoint(3, 1000f, 540f));
        Host.Step();
        // An empty touch list means the finger has been lifted.
        global::Finora.Engine.Input.Inject.Touches();
        Host.Step(2);
        // The dragged object is also the pressed one, so the release still clicks it.
        Assert.Equal(["pad:Enter", "pad:Down", "pad:PotentialDrag", "pad:BeginDrag", "pad:Drag", "pad:Up", "pad:Click", "pad:Drop", "pad:EndDrag", "pad:Exit"], Received);
        // The pointer id is the finger id given to TouchPoint.
        Assert.Equal(3, pad.Last!.pointerId);
    }

    [Fact]
    public void A_handler_that_destroys_its_own_object_ends_that_object_s_events_cleanly()
    {
        var button = Target("button");
        // The hook runs after Down has been recorded, so the object disappears in the middle of
        // press handling, before PotentialDrag could be sent.
        button.After["Down"] = _ => Engine.Object.DestroyImmediate(button.gameObject);
        Ready();
        MoveTo(At(0f, 0f));
        Press();
        Release();
        // One more move makes the event system work with its hover state after the object is gone.
        MoveTo(At(10f, 10f));
        Assert.Equal(["button:Enter", "button:Down"], Received);
        // Exceptions from handlers end up in the log instead of failing the test, so the log has
        // to be checked.
        Assert.DoesNotContain(Log.Entries, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void A_handler_that_destroys_the_event_system_stops_the_frame_s_events()
    {
        var button = Target("button");
        button.After["Down"] = _ => Engine.Object.DestroyImmediate(Events.gameObject);
        Ready();
        MoveTo(At(0f, 0f));
        Press();
        Release();
        // Going away, the module lets go of what the pointer hovered; nothing else follows.
        Assert.Equal(["button:Enter", "button:Down", "button:Exit"], Received);
        Assert.Null(EventSystem.current);
        Assert.DoesNotContain(Log.Entries, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_run()
    {
        var button = Target("button");
        button.After["Down"] = _ => throw new InvalidOperationException("boom");
        // Sits on the same object and so writes the same "button:" prefix as the first recorder.
        var second = button.gameObject.AddComponent<ClickOnly>();
        second.Log = Received;
        Ready();
        MoveTo(At(0f, 0f));
        Press();
        Release();
        Assert.Contains(Log.Entries, l => l.Type == LogType.Exception && l.Message.Contains("boom"));
        Assert.Contains("button:Click", Received);
        // One entry comes from the handler that records and then throws, the other from ClickOnly,
        // which runs regardless.
        Assert.Equal(2, Received.Count(e => e == "button:Down"));
    }
}

/// <summary>Handles only down, up and click (a button inside a draggable list).</summary>
public sealed class ClickOnly : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Tests replace this list with the shared Received, so these entries interleave with those of
    /// other objects.
    /// </summary>
    public List<string> Log { get; set; } = new();
    public void OnPointerDown(PointerEventData eventData) => Log.Add(name + ":Down");
    public void OnPointerUp(PointerEventData eventData) => Log.Add(name + ":Up");
    public void OnPointerClick(PointerEventData eventData) => Log.Add(name + ":Click");
}
