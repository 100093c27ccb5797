/*
 * Tests UIEventListener both through injected mouse input, which passes the event system and
 * raycaster of UiWorld, and through direct calls of its event methods. Objects are handed to Lua
 * as globals with Set before a chunk that uses them is run. Callbacks made by Lua's Record append
 * to one list, and Calls returns it as a string, so a test checks which slots ran, on which object
 * and in what order. Tests with real input step a frame after building, before the pointer moves.
 */
using Finora.Engine;
using Finora.Engine.UI;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Ui;

/// <summary>The listener's click filter, rate limit, pass tag and scroll hand-over, driven by real pointer input and from Lua.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class UIEventListenerTests : IDisposable
{
    /// <summary>
    /// The slot names as Lua code writes them. Their order matters:
    /// Every_event_operation_calls_its_own_slot_with_the_object builds its expected string from
    /// this list, so it must match the order of the calls in that test's chunk.
    /// </summary>
    private static readonly string[] Slots =
    [
        "onPointerEnter", "onPointerExit", "onPointerDown", "onPointerUp", "onPointerClick", "onSpaceClick",
        "onInitializePotentialDrag", "onBeginDrag", "onDrag", "onEndDrag", "onDrop", "onScroll",
        "onUpdateSelected", "onSelect", "onDeselect", "onMove", "onSubmit", "onCancel",
    ];

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own world
    /// and an empty call list.
    /// </summary>
    private readonly UiWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The get argument is Lua source, spliced into the chunk after Pelo.UIEventListener, so it can
    /// try different argument lists; go is the global it may refer to.
    /// </summary>
    private UIEventListener Listen(GameObject go, string get)
    {
        _ui.Set("go", go);
        return (UIEventListener)_ui.Run($"local l = Pelo.UIEventListener.{get} l.onPointerClick = Record('click') return l")[0]!;
    }

    /// <summary>
    /// The limit is inclusive: 30 still counts and 31 does not. A nil second argument gives no
    /// scroll view, so a distance can be passed alone.
    /// </summary>
    public static TheoryData<string, float, bool> ClickDistances => new()
    {
        // The default distance is 30 pixels, also when Get is given no distance.
        { "Get(go)", 29f, true },
        { "Get(go)", 30f, true },
        { "Get(go)", 31f, false },
        { "Get(go.transform)", 30f, true },
        { "Get(go, nil, 10)", 10f, true },
        { "Get(go, nil, 10)", 11f, false },
        { "Get(go, nil, 0)", 3f, false },
    };

    [Theory]
    [MemberData(nameof(ClickDistances))]
    public void A_click_counts_only_within_the_click_distance_of_its_press(string get, float moved, bool clicks)
    {
        var button = _ui.Box("Button", new Vector2(400, 200));
        Listen(button.gameObject, get);
        _ui.Step();
        // The button reaches from −200 to 200, so press and release both land on it in each case,
        // and only the distance between them can reject the click.
        _ui.Drag(UiWorld.At(-100, 0), UiWorld.At(-100 + moved, 0));
        Assert.Equal(clicks ? "click:Button" : "", _ui.Calls());
    }

    [Fact]
    public void Get_on_a_listener_keeps_its_callbacks_and_scroll_and_changes_only_what_is_given()
    {
        var go = _ui.Box("Item", new Vector2(100, 100)).gameObject;
        var scroll = new GameObject("Scroll", typeof(RectTransform)).AddComponent<ScrollRect>();
        _ui.Set("go", go);
        _ui.Set("sr", scroll);
        // The second Get passes nil for the scroll view and the third leaves both out. In each
        // case the value from before stays: the scroll view from the first call and the distance
        // of 10 from the second. The default of 30 is therefore not put back on an existing
        // listener.
        var answers = _ui.Run("""
            local l = Pelo.UIEventListener.Get(go, sr, 20)
            l.onPointerClick = Record('click')
            local again = Pelo.UIEventListener.Get(go, nil, 10)
            local afterTen = again.clickdict
            local plain = Pelo.UIEventListener.Get(go)
            return again == l, plain == l, plain.scroll == sr, plain.onPointerClick ~= nil, afterTen, plain.clickdict
            """);
        // Lua hands its numbers back as double, hence 10d.
        Assert.Equal([true, true, true, true, 10d, 10d], answers);
        Assert.Single(go.GetComponents<UIEventListener>());
    }

    [Fact]
    public void With_both_click_slots_set_only_the_pointer_click_runs_however_often()
    {
        var button = _ui.Box("Button", new Vector2(200, 200));
        _ui.Set("go", button.gameObject);
        // When both slots are filled, onPointerClick wins and the rate limit of onSpaceClick has
        // no part in it, so three quick clicks give three calls.
        _ui.Run("local l = Pelo.UIEventListener.Get(go) l.onPointerClick = Record('click') l.onSpaceClick = Record('space')");
        _ui.Step();
        for (var i = 0; i < 3; i++) _ui.Click(UiWorld.At(0, 0));
        Assert.Equal("click:Button|click:Button|click:Button", _ui.Calls());
    }

    /// <summary>
    /// Delay, time between two clicks, and calls expected. With a delay of 1 a click after 0.5 is
    /// dropped and one after 1.5 runs; with 0.2 a gap of 0.5 is already enough.
    /// </summary>
    public static TheoryData<float, float, int> SpaceClickGaps => new()
    {
        { 1f, 0.5f, 1 },
        { 1f, 1.5f, 2 },
        { 0.2f, 0.5f, 2 },
        { 0.2f, 0.1f, 1 },
    };

    [Theory]
    [MemberData(nameof(SpaceClickGaps))]
    public void The_space_click_runs_at_most_once_per_delay_of_real_time(float delay, float gap, int calls)
    {
        var go = _ui.Box("Button", new Vector2(200, 200)).gameObject;
        _ui.Set("go", go);
        var listener = (UIEventListener)_ui.Run($"local l = Pelo.UIEventListener.Get(go) l.onSpaceClick = Record('space') l.clickDelayTime = {delay} return l")[0]!;
        var click = new PointerEventData(EventSystem.current) { position = Vector2.zero };
        _ui.Step(1, 2f); // real time well past the first delay
        // The event method is called directly, so the time between the clicks is exactly the one
        // step below, without the extra frames that moving, pressing and releasing would take.
        listener.OnPointerClick(click);
        var first = Time.realtimeSinceStartup;
        _ui.Step(1, gap);
        listener.OnPointerClick(click);
        Assert.Equal(calls, _ui.Calls().Split('|').Length);
        // lasttime moves only when a click is let through. After a dropped click it still holds
        // the time of the first, so repeated clicks do not put off the next allowed one.
        Assert.Equal(calls == 2 ? Time.realtimeSinceStartup : first, listener.lasttime);
    }

    /// <summary>
    /// Pass tag of the top object, tag of the one below, and the calls expected. An empty pass tag
    /// passes nothing on, and a tag that differs from the pass tag gets nothing.
    /// </summary>
    public static TheoryData<string, string, string> PassTags => new()
    {
        { "", "Pass", "click:Top" },
        { "Pass", "Pass", "click:Top|down:Below" },
        { "Pass", "Other", "click:Top" },
    };

    [Theory]
    [MemberData(nameof(PassTags))]
    public void A_click_passes_a_press_to_the_objects_beneath_with_the_pass_tag(string passTag, string belowTag, string expected)
    {
        var below = _ui.Box("Below", new Vector2(300, 300));
        below.gameObject.tag = belowTag;
        // Made after Below and so a later sibling, which puts it in front: the raycast hits it
        // first and it receives the click.
        var top = _ui.Box("Top", new Vector2(300, 300));
        _ui.Set("below", below.gameObject);
        _ui.Set("top", top.gameObject);
        // Below records presses and clicks under different labels, so the expected string also
        // shows that only a press is passed down, not a click.
        _ui.Run($"""
            local b = Pelo.UIEventListener.Get(below) b.onPointerDown = Record('down') b.onPointerClick = Record('belowclick')
            Pelo.UIEventListener.Get(top).onPointerClick = Record('click')
            Pelo.UIEventListener.SetPassTag(top, '{passTag}')
            """);
        _ui.Step();
        _ui.Click(UiWorld.At(0, 0));
        Assert.Equal(expected, _ui.Calls());
    }

    [Fact]
    public void Clear_keeps_the_pass_tag_and_set_pass_tag_adds_no_listener()
    {
        var below = _ui.Box("Below", new Vector2(300, 300));
        below.gameObject.tag = "Pass";
        var top = _ui.Box("Top", new Vector2(300, 300));
        // Small and far from the centre, so the click does not touch it; it is there only to
        // receive a pass tag without ever having a listener.
        var bare = _ui.Box("Bare", new Vector2(10, 10), new Vector2(500, 500));
        _ui.Set("below", below.gameObject);
        _ui.Set("top", top.gameObject);
        _ui.Set("bare", bare.gameObject);
        // The tag is set before Clear and the new callback after it. The old callback must be
        // gone, yet the click must still reach Below through the tag.
        _ui.Run("""
            Pelo.UIEventListener.Get(below).onPointerDown = Record('down')
            local t = Pelo.UIEventListener.Get(top)
            t.onPointerClick = Record('old')
            Pelo.UIEventListener.SetPassTag(top, 'Pass')
            Pelo.UIEventListener.SetPassTag(bare, 'Pass')
            t:Clear()
            t.onPointerClick = Record('new')
            """);
        _ui.Step();
        _ui.Click(UiWorld.At(0, 0));
        Assert.Equal("new:Top|down:Below", _ui.Calls());
        Assert.Null(bare.GetComponent<UIEventListener>());
    }

    [Fact]
    public void Have_events_sees_every_slot_and_clear_empties_them_all_but_keeps_the_settings()
    {
        var go = _ui.Box("Item", new Vector2(100, 100)).gameObject;
        var scroll = new GameObject("Scroll", typeof(RectTransform)).AddComponent<ScrollRect>();
        _ui.Set("go", go);
        _ui.Set("sr", scroll);
        var slots = string.Join(", ", Slots.Select(s => "'" + s + "'"));
        // With two dollar signs only double braces are filled in by C#, so the single braces
        // remain Lua tables. Each round clears the listener, fills one slot and notes HaveEvents
        // before and after, so a slot missing from either Clear or HaveEvents would show up.
        var answers = _ui.Run($$"""
            local l = Pelo.UIEventListener.Get(go, sr, 12)
            l.clickDelayTime = 3
            Pelo.UIEventListener.SetPassTag(go, 'Pass')
            local seen = {}
            for _, slot in ipairs({ {{slots}} }) do
              l:Clear()
              local before = l:HaveEvents()
              l[slot] = Record(slot)
              seen[#seen + 1] = tostring(before) .. tostring(l:HaveEvents())
            end
            l:Clear()
            return table.concat(seen, ','), l:HaveEvents(), l.scroll == sr, l.clickdict, l.clickDelayTime
            """);
        // One "falsetrue" for each slot: no events after Clear, some once that slot alone is set.
        Assert.Equal(string.Join(",", Slots.Select(_ => "falsetrue")), answers[0]);
        Assert.Equal([false, true, 12d, 3d], answers[1..]);
        var listener = go.GetComponent<UIEventListener>()!;
        Assert.Equal("Pass", listener.passTag);
        Assert.Equal(Vector2.zero, listener.lastclickpos);
    }

    [Fact]
    public void Every_event_operation_calls_its_own_slot_with_the_object()
    {
        var go = _ui.Box("Item", new Vector2(100, 100)).gameObject;
        _ui.Set("go", go);
        // onSpaceClick is left out because it has no event method of its own: it is run from
        // OnPointerClick, and only while onPointerClick is empty.
        var slots = string.Join(", ", Slots.Where(s => s != "onSpaceClick").Select(s => "'" + s + "'"));
        // Calls each method once with the kind of event data it takes. A method wired to the wrong
        // slot would put another label at its place in the list.
        var calls = _ui.Run($$"""
            local l = Pelo.UIEventListener.Get(go)
            for _, slot in ipairs({ {{slots}} }) do l[slot] = Record(slot) end
            local pointer = PointerEventData(EventSystem.current)
            local base = BaseEventData(EventSystem.current)
            local axis = AxisEventData(EventSystem.current)
            l:OnPointerEnter(pointer) l:OnPointerExit(pointer) l:OnPointerDown(pointer) l:OnPointerUp(pointer)
            l:OnPointerClick(pointer) l:OnInitializePotentialDrag(pointer) l:OnBeginDrag(pointer) l:OnDrag(pointer)
            l:OnEndDrag(pointer) l:OnDrop(pointer) l:OnScroll(pointer) l:OnUpdateSelected(base) l:OnSelect(base)
            l:OnDeselect(base) l:OnMove(axis) l:OnSubmit(base) l:OnCancel(base)
            return table.concat(calls, '|')
            """)[0];
        Assert.Equal(string.Join("|", Slots.Where(s => s != "onSpaceClick").Select(s => s + ":Item")), calls);
    }

    [Fact]
    public void The_callback_kinds_hand_the_lua_function_back_for_a_slot()
    {
        var go = _ui.Box("Item", new Vector2(100, 100)).gameObject;
        _ui.Set("go", go);
        // The three delegate kinds can be called like constructors from Lua and give back the very
        // function they were passed, so a wrapped and a bare function are the same value in a
        // slot.
        _ui.Run("""
            local U = Pelo.UIEventListener
            local l = U.Get(go)
            local f = Record('kind')
            assert(U.PointerEventDelegate(f) == f and U.BaseEventDelegate(f) == f and U.AxisEventDelegate(f) == f)
            l.onPointerUp = U.PointerEventDelegate(f)
            l.onSelect = U.BaseEventDelegate(f)
            l.onMove = U.AxisEventDelegate(f)
            l:OnPointerUp(PointerEventData(EventSystem.current))
            l:OnSelect(BaseEventData(EventSystem.current))
            l:OnMove(AxisEventData(EventSystem.current))
            """);
        Assert.Equal("kind:Item|kind:Item|kind:Item", _ui.Calls());
    }

    [Fact]
    public void With_lua_closed_no_slot_is_called()
    {
        var go = _ui.Box("Item", new Vector2(100, 100)).gameObject;
        var listener = UIEventListener.Get(go)!;
        var seen = new List<string>();
        // These callbacks are plain C# and would work without Lua, so an empty list proves that
        // the listener itself checks whether Lua is open before it calls a slot.
        listener.onPointerClick = (g, d) => seen.Add("click");
        listener.onSelect = (g, d) => seen.Add("select");
        _ui.Lua.Manager.Close();
        listener.OnPointerClick(new PointerEventData(null));
        listener.OnSelect(new BaseEventData(null));
        Assert.Empty(seen);
    }

    /// <summary>
    /// The event system gives a drag to the nearest handler upwards from the pressed object. The
    /// listener on the item is such a handler, so the scroll view above it gets nothing unless the
    /// listener passes the drag on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Drags_on_an_item_move_its_scroll_view_both_ways_only_while_handed_over(bool handOver)
    {
        var (scroll, content, item) = ScrollList();
        _ui.Set("item", item);
        // A null becomes nil in Lua, so the same chunk covers both cases.
        _ui.Set("sr", handOver ? scroll : null);
        _ui.Run("local l = Pelo.UIEventListener.Get(item, sr) l.onPointerClick = Record('click') l.onBeginDrag = Record('begin') l.onEndDrag = Record('end')");
        _ui.Step();

        // The pointer goes 100, 50, 0, −50, −100. The drag begins at 50, so the content moves by
        // −100 − 50 = −150, and the way back brings it to 0 again. No click is recorded, because
        // 200 pixels is far over the click distance.
        _ui.Drag(UiWorld.At(100, 0), UiWorld.At(-100, 0), steps: 4);
        var left = content.anchoredPosition.x;
        _ui.Drag(UiWorld.At(-100, 0), UiWorld.At(100, 0), steps: 4);
        var back = content.anchoredPosition.x;

        // The scroll view follows the pointer from where the drag began (past the 10-pixel threshold, at the first 50-pixel step).
        Assert.Equal("begin:Item|end:Item|begin:Item|end:Item", _ui.Calls());
        Assert.Equal(handOver ? -150f : 0f, left, 1);
        Assert.Equal(0f, back, 1);
    }

    [Fact]
    public void Taking_the_scroll_view_away_hands_drags_back_to_the_item_alone()
    {
        var (scroll, content, item) = ScrollList();
        _ui.Set("item", item);
        _ui.Set("sr", scroll);
        _ui.Run("Pelo.UIEventListener.Get(item, sr)");
        _ui.Step();
        _ui.Drag(UiWorld.At(100, 0), UiWorld.At(-100, 0), steps: 4);
        Assert.Equal(-150f, content.anchoredPosition.x, 1);
        // Get returns the listener already on the item, and clearing its field is what ends the
        // hand-over; leaving the scroll view out of Get would keep it.
        _ui.Run("Pelo.UIEventListener.Get(item).scroll = nil");
        // The content now stands at −150, so the item covers −350 to 50 and the press at −100
        // still hits it. Had the drag been handed over, the content would have gone on to −300.
        _ui.Drag(UiWorld.At(-100, 0), UiWorld.At(-300, 0), steps: 4);
        Assert.Equal(-150f, content.anchoredPosition.x, 1);
    }

    [Fact]
    public void The_wheel_over_an_item_scrolls_its_scroll_view()
    {
        var (scroll, content, item) = ScrollList();
        // Turned to vertical scrolling, with content 2000 high in a view of 300, so there is room
        // for the wheel to move it.
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.scrollSensitivity = 40f;
        content.sizeDelta = new Vector2(1200, 2000);
        _ui.Set("item", item);
        _ui.Set("sr", scroll);
        _ui.Run("Pelo.UIEventListener.Get(item, sr).onScroll = Record('wheel')");
        _ui.Step();
        // The wheel goes to whatever lies under the pointer, so the pointer must be over the item
        // first.
        _ui.MoveTo(UiWorld.At(0, 0));
        _ui.Wheel(-1f);
        Assert.Equal("wheel:Item", _ui.Calls());
        // One notch down times the sensitivity of 40 moves the content up by 40.
        Assert.Equal(40f, content.anchoredPosition.y, 1);
    }

    [Fact]
    public void Any_scroll_view_handling_drags_takes_the_hand_over()
    {
        var item = _ui.Box("Item", new Vector2(400, 200)).gameObject;
        var pages = new GameObject("Pages", typeof(RectTransform)).AddComponent<DragReceiver>();
        _ui.Set("item", item);
        _ui.Set("pages", pages);
        // The scroll argument takes this component although it is no ScrollRect; it only has to
        // handle the drag and scroll events.
        _ui.Run("Pelo.UIEventListener.Get(item, pages)");
        _ui.Step();
        // Two moves of 100 pixels each: the first passes the drag threshold and gives both begin
        // and the first drag, the second gives the other drag. The pointer ends at −100, still on
        // the item, so the wheel after it is handed over too.
        _ui.Drag(UiWorld.At(100, 0), UiWorld.At(-100, 0), steps: 2);
        _ui.Wheel(1f);
        Assert.Equal(["begin", "drag", "drag", "end", "scroll"], pages.Received);
    }

    // A 600 × 300 scroll view (no inertia, clamped) whose 1200-wide content holds a 400 × 200 item at its centre.
    private (ScrollRect Scroll, RectTransform Content, GameObject Item) ScrollList()
    {
        var view = _ui.Box("View", new Vector2(600, 300));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(view.transform, false);
        content.sizeDelta = new Vector2(1200, 300);
        scroll.content = content;
        scroll.vertical = false;
        // Without inertia the content stays where the pointer let go of it, so the tests can
        // compare exact positions.
        scroll.inertia = false;
        // With 1200 of content in a view of 600 the content can move 300 either way from the
        // centre, so the drags of 150 stay clear of the limits.
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var item = _ui.Box("Item", new Vector2(400, 200), parent: content).gameObject;
        return (scroll, content, item);
    }
}

/// <summary>A scroll view of another kind than ScrollRect: records the drag and scroll events it is handed.</summary>
public sealed class DragReceiver : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Holds the names in order of arrival, so a test can check the sequence as well as the events
    /// themselves.
    /// </summary>
    public List<string> Received { get; } = new();

    public void OnBeginDrag(PointerEventData eventData) => Received.Add("begin");
    public void OnDrag(PointerEventData eventData) => Received.Add("drag");
    public void OnEndDrag(PointerEventData eventData) => Received.Add("end");
    public void OnScroll(PointerEventData eventData) => Received.Add("scroll");
}
