/*
 * Checks how queued input events become per-frame state for keys, mouse, scroll, text and touches.
 * Tests push events through Input.Inject, call Input.BeginFrame to take them in, then read the
 * polled properties; nothing injected is visible before that call. Input, Screen and Application
 * hold static state, so it is reset before and after each test. No engine host is created here:
 * the tests advance frames by hand. Screen size matters wherever a position is compared, because
 * injected y runs down from the top and reported y runs up from the bottom.
 */
using Finora.Engine.Tests.Platform;

namespace Finora.Engine.Tests.Devices;

using Input = Finora.Engine.Devices.Input;

/// <summary>
/// Shares a collection with the engine tests, so xUnit does not run them in parallel with these
/// over the same static state.
/// </summary>
[Collection(EngineGlobalStateCollection.Name)]
public sealed class InputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so this runs before each one and hides whatever an
    /// earlier test class left behind.
    /// </summary>
    public InputTests()
    {
        Input.Reset();
        Screen.Reset();
        Application.Reset();
    }

    public void Dispose()
    {
        Input.Reset();
        Screen.Reset();
        Application.Reset();
    }

    /// <summary>
    /// Follows one key through four frames: pressed (held and down), still held (held only),
    /// released (up only), idle. The down and up flags belong to a single BeginFrame, while the
    /// held flag lasts until the release is taken in.
    /// </summary>
    [Fact]
    public void Key_edges_last_exactly_one_frame()
    {
        Input.Inject.Key(KeyCode.Space, true);
        Assert.False(Input.GetKey(KeyCode.Space)); // queued until the next frame

        Input.BeginFrame();
        Assert.Equal((true, true, false), (Input.GetKey(KeyCode.Space), Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
        Assert.True(Input.anyKey);
        Assert.True(Input.anyKeyDown);

        Input.BeginFrame();
        Assert.Equal((true, false, false), (Input.GetKey(KeyCode.Space), Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
        Assert.True(Input.anyKey);
        Assert.False(Input.anyKeyDown);

        Input.Inject.Key(KeyCode.Space, false);
        Input.BeginFrame();
        Assert.Equal((false, false, true), (Input.GetKey(KeyCode.Space), Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
        Assert.False(Input.anyKey);

        Input.BeginFrame();
        Assert.False(Input.GetKeyUp(KeyCode.Space));
    }

    /// <summary>
    /// Both edges arrive in one frame although the button is no longer held at its end, so code
    /// that polls only the held state would miss this click.
    /// </summary>
    [Fact]
    public void A_click_between_two_frames_reports_both_edges()
    {
        Input.Inject.MouseButton(0, true);
        Input.Inject.MouseButton(0, false);

        Input.BeginFrame();

        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
    }

    /// <summary>
    /// Input queued before a run of frames, and what each frame then reports: the pointer's x, the
    /// left button's edges (m+ m-) and Return's (k+ k-). Tokens: @x moves the pointer, m+/m- and k+/k-
    /// press and release.
    /// </summary>
    public static TheoryData<string, string> QueuedPresses => new()
    {
        { "m+ m-", "@0 m+ m- | @0" },
        { "m+ m- m+ m- m+ m-", "@0 m+ m- | @0 m+ m- | @0 m+ m- | @0" },
        { "k+ k- k+ k-", "@0 k+ k- | @0 k+ k- | @0" },
        { "@10 m+ m- @20 m+ m-", "@10 m+ m- | @20 m+ m- | @20" },
        { "@10 m+ @30 m-", "@10 m+ | @30 m- | @30" },
        { "k+ m+ k- m- k+ m+", "@0 m+ m- k+ k- | @0 m+ k+ | @0" },
        { "m+ k+ k- k+ m-", "@0 m+ k+ k- | @0 m- k+ | @0" },
    };

    [Theory]
    [MemberData(nameof(QueuedPresses))]
    public void Every_queued_press_and_release_is_seen_in_its_order(string injected, string frames)
    {
        // Fixes the screen size before any move is queued; only x is compared, and x is not
        // flipped.
        Screen.SetSize(100, 100);
        foreach (var token in injected.Split(' '))
        {
            if (token[0] == '@') Input.Inject.MouseMove(float.Parse(token[1..]), 0);
            else if (token[0] == 'm') Input.Inject.MouseButton(0, token[1] == '+');
            else Input.Inject.Key(KeyCode.Return, token[1] == '+');
        }

        var seen = new List<string>();
        foreach (var _ in frames.Split('|'))
        {
            Input.BeginFrame();
            var edges = new[]
            {
                Input.GetMouseButtonDown(0) ? "m+" : null, Input.GetMouseButtonUp(0) ? "m-" : null,
                Input.GetKeyDown(KeyCode.Return) ? "k+" : null, Input.GetKeyUp(KeyCode.Return) ? "k-" : null,
            };
            // Edges are listed in a fixed order, mouse before key, whatever order they came in:
            // "k+ m+" reads back as "m+ k+". Order shows only in how events are split over frames.
            seen.Add(string.Join(' ', edges.Where(e => e != null).Prepend($"@{Input.mousePosition.x:0}")));
        }

        Assert.Equal(frames, string.Join(" | ", seen));
    }

    /// <summary>
    /// A second press without a release between changes nothing: the key stays held and the down
    /// flag stays false.
    /// </summary>
    [Fact]
    public void Repeated_down_reports_no_second_edge()
    {
        Input.Inject.Key(KeyCode.A, true);
        Input.BeginFrame();
        Input.Inject.Key(KeyCode.A, true); // key repeat from the window system
        Input.BeginFrame();

        Assert.False(Input.GetKeyDown(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.A));
    }

    [Fact]
    public void Mouse_position_flips_to_a_bottom_left_origin()
    {
        // The reported y is the screen height less the injected y: 600 - 100 = 500.
        Screen.SetSize(800, 600);
        Input.Inject.MouseMove(10, 100);

        Input.BeginFrame();

        Assert.Equal(new Vector3(10, 500, 0), Input.mousePosition);
    }

    /// <summary>
    /// Scroll steps are summed, (0, 1) + (0.5, 2) = (0.5, 3), and text is joined in order. Unlike
    /// repeated clicks, these are not spread over several frames.
    /// </summary>
    [Fact]
    public void Scroll_and_text_add_up_within_a_frame_and_reset_after_it()
    {
        Input.Inject.Scroll(0, 1);
        Input.Inject.Scroll(0.5f, 2);
        Input.Inject.Text("fi");
        Input.Inject.Text("sh");

        Input.BeginFrame();
        Assert.Equal(new Vector2(0.5f, 3), Input.mouseScrollDelta);
        Assert.Equal("fish", Input.inputString);

        Input.BeginFrame();
        Assert.Equal(Vector2.zero, Input.mouseScrollDelta);
        Assert.Equal("", Input.inputString);
    }

    /// <summary>
    /// Each Touches call gives the full set of fingers now down, so an empty call lifts them all. A
    /// finger absent from the call is reported as Ended for one frame, then disappears.
    /// </summary>
    [Fact]
    public void Touch_phases_and_deltas_follow_the_finger_across_frames()
    {
        Screen.SetSize(1000, 1000);

        Input.Inject.Touches(new TouchPoint(7, 100, 900));
        Input.BeginFrame();
        var began = Input.GetTouch(0);
        Assert.Equal((7, TouchPhase.Began, new Vector2(100, 100), Vector2.zero), (began.fingerId, began.phase, began.position, began.deltaPosition));

        Input.BeginFrame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);

        // Two moves in one frame merge into one. The finger goes from (100, 100) to (130, 1000 -
        // 870 = 130), so the delta is (30, 30) measured from the last frame, not from the first
        // move.
        Input.Inject.Touches(new TouchPoint(7, 110, 880));
        Input.Inject.Touches(new TouchPoint(7, 130, 870));
        Input.BeginFrame();
        var moved = Input.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(130, 130), new Vector2(30, 30)), (moved.phase, moved.position, moved.deltaPosition));

        Input.Inject.Touches();
        Input.BeginFrame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);

        Input.BeginFrame();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void A_tap_within_one_frame_still_begins_before_it_ends()
    {
        // Down and up are queued together, yet the lift is held back a frame, so that a reader
        // sees Began before Ended.
        Input.Inject.Touches(new TouchPoint(1, 5, 5));
        Input.Inject.Touches();

        Input.BeginFrame();
        Assert.Equal(TouchPhase.Began, Assert.Single(Input.touches).phase);

        Input.BeginFrame();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.touches).phase);

        Input.BeginFrame();
        Assert.Empty(Input.touches);
    }

    [Fact]
    public void Two_fingers_are_tracked_independently()
    {
        Input.Inject.Touches(new TouchPoint(0, 1, 1), new TouchPoint(1, 2, 2));
        Input.BeginFrame();
        // Finger 0 is missing from this set, which lifts it, while finger 1 moves; they are
        // matched by id, not by position in the list.
        Input.Inject.Touches(new TouchPoint(1, 3, 3));
        Input.BeginFrame();

        Assert.Equal(2, Input.touchCount);
        Assert.Equal(TouchPhase.Ended, Input.touches.Single(t => t.fingerId == 0).phase);
        Assert.Equal(TouchPhase.Moved, Input.touches.Single(t => t.fingerId == 1).phase);
    }

    [Fact]
    public void The_mouse_makes_no_touches_unless_asked_to()
    {
        Input.Inject.MouseMove(10, 10);
        Input.Inject.MouseButton(0, true);
        Input.BeginFrame();
        Assert.Equal(0, Input.touchCount);

        // Clears the button still held from the first half, so that the press below is a fresh
        // edge with touch emulation on.
        Input.Reset();
        Input.mouseEmulatesTouches = true;
        Input.Inject.MouseMove(10, 10);
        Input.Inject.MouseButton(0, true);
        Input.BeginFrame();
        Assert.Equal((0, TouchPhase.Began), (Input.GetTouch(0).fingerId, Input.GetTouch(0).phase));

        // The emulated finger follows the pointer: x goes from 10 to 20 and y stays, giving a
        // delta of (10, 0).
        Input.Inject.MouseMove(20, 10);
        Input.BeginFrame();
        Assert.Equal((TouchPhase.Moved, new Vector2(10, 0)), (Input.GetTouch(0).phase, Input.GetTouch(0).deltaPosition));

        Input.Inject.MouseButton(0, false);
        Input.BeginFrame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
    }

    /// <summary>
    /// The finger has id 3, so "first" means the first one down and not id 0. Its y of 30 becomes
    /// 100 - 30 = 70 in the mouse position.
    /// </summary>
    [Fact]
    public void The_first_finger_acts_as_the_left_button_unless_switched_off()
    {
        Screen.SetSize(100, 100);
        Input.Inject.Touches(new TouchPoint(3, 40, 30));
        Input.BeginFrame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector3(40, 70, 0), Input.mousePosition);

        Input.Inject.Touches();
        Input.BeginFrame();
        Assert.True(Input.GetMouseButtonUp(0));

        Input.Reset();
        Input.simulateMouseWithTouches = false;
        Input.Inject.Touches(new TouchPoint(3, 40, 30));
        Input.BeginFrame();
        Assert.False(Input.GetMouseButton(0));
    }

    /// <summary>
    /// Injecting throws at the call itself, not later in BeginFrame, so the caller at fault shows
    /// in the stack trace.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    public void Out_of_range_mouse_buttons_are_refused(int button)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetMouseButton(button));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.Inject.MouseButton(button, true));
    }

    /// <summary>
    /// With no touches the count is 0, so even index 0 is out of range.
    /// </summary>
    [Fact]
    public void GetTouch_out_of_range_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }
}
