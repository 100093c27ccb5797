/*
 * Runs a ScrollRect through simulated frames and checks where its content ends up. The constructor
 * builds the view and content and draws one frame. The tests then set position or velocity
 * directly, or send mouse, touch and wheel input through the base-class helpers, which step the
 * engine themselves. Springs, inertia and change reports take effect in a frame, so Host.Step
 * comes before those checks. Y holds the outcome: 0 with the content at its top, 700 (1000 - 300)
 * at its bottom end.
 */
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

/// <summary>A 300 × 300 view over a 300 × 1000 content anchored at its top; time is stepped at 60 frames per second.</summary>
public sealed class ScrollRectTests : UiEventTestBase
{
    private const float Frame = 1f / 60f;

    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    public ScrollRectTests()
    {
        var view = Add<Image>("view", size: new Vector2(300f, 300f));
        view.gameObject.AddComponent<RectMask2D>();
        _scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Add<Image>("content", view.transform, new Vector2(300f, 1000f));
        _content = content.rectTransform;
        // With anchor and pivot both at the top centre, anchoredPosition.y is how far the content
        // has moved up from the view's top edge: 0 shows the first 300 units and 700 the last 300.
        _content.anchorMin = _content.anchorMax = new Vector2(0.5f, 1f);
        _content.pivot = new Vector2(0.5f, 1f);
        _content.anchoredPosition = Vector2.zero;
        _scroll.content = _content;
        _scroll.horizontal = false;
        Ready();
    }

    private float Y => _content.anchoredPosition.y;

    [Fact]
    public void Elastic_content_pulled_past_its_top_springs_back_without_overshooting()
    {
        _content.anchoredPosition = new Vector2(0f, -100f);
        Host.Step(6, Frame); // one smoothing time (0.1 s)
        Assert.InRange(Y, -50f, -30f); // a critically damped spring: (1 + 2)e^-2 = 41 % left
        var previous = Y;
        // These 54 frames complete one second with the 6 above. The content may only rise towards
        // 0, with 1e-4 of slack for rounding, and must not cross it.
        for (var i = 0; i < 54; i++)
        {
            Host.Step(1, Frame);
            Assert.True(Y >= previous - 1e-4f && Y <= 0f, $"frame {i}: {previous} -> {Y}");
            previous = Y;
        }
        Assert.InRange(Y, -0.5f, 0f);
        Assert.Equal(Vector2.zero, _scroll.velocity);
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Elastic, true)]
    [InlineData(ScrollRect.MovementType.Clamped, true)]
    [InlineData(ScrollRect.MovementType.Unrestricted, false)]
    public void Content_pulled_past_its_end_comes_back_unless_unrestricted(ScrollRect.MovementType type, bool returns)
    {
        _scroll.movementType = type;
        _content.anchoredPosition = new Vector2(0f, 900f); // 200 past the bottom end (700)
        Host.Step(60, Frame);
        if (returns) Assert.InRange(Y, 699.5f, 700.5f);
        else Assert.Equal(900f, Y);
    }

    [Fact]
    public void Inertia_keeps_the_content_moving_and_leaves_the_deceleration_rate_of_velocity_after_one_second()
    {
        // 100 lies inside the range 0 to 700 and the glide adds about 425, so the content stays
        // short of the bottom end and no spring distorts the result.
        _content.anchoredPosition = new Vector2(0f, 100f);
        Host.Step(1, Frame);
        _scroll.velocity = new Vector2(0f, 1000f);
        var expectedTravel = 0f;
        var v = 1000f;
        for (var i = 0; i < 60; i++)
        {
            // The velocity is reduced before it is applied, frame by frame, because the sum has to
            // match a stepped simulation and not the exact integral (about 425 units against 432).
            // Sixty factors of 0.135^(1/60) multiply to 0.135, hence 1000 falls to 135.
            v *= MathF.Pow(0.135f, Frame);
            expectedTravel += v * Frame;
        }
        Host.Step(60, Frame);
        Assert.Equal(135f, _scroll.velocity.y, 0.5f);
        Assert.Equal(100f + expectedTravel, Y, 0.5f);
    }

    [Fact]
    public void Without_inertia_released_content_stops_at_once()
    {
        _scroll.inertia = false;
        _content.anchoredPosition = new Vector2(0f, 100f);
        Host.Step(1, Frame);
        _scroll.velocity = new Vector2(0f, 1000f);
        // One frame is enough: the velocity has to be dropped before it moves the content, as 1000
        // units per second would add nearly 17 here.
        Host.Step(1, Frame);
        Assert.Equal(100f, Y);
        Assert.Equal(Vector2.zero, _scroll.velocity);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_a_fast_release_glides_on()
    {
        MoveTo(At(0f, 0f));
        Press();
        MoveTo(At(0f, 20f)); // past the threshold: the drag starts here
        MoveTo(At(0f, 120f));
        // 100 and not 120: the 20 units that started the drag are not applied to the content.
        Assert.Equal(100f, Y, 0.01f);
        MoveTo(At(0f, 220f));
        Release();
        var atRelease = Y;
        Host.Step(10, Frame);
        Assert.True(Y > atRelease + 10f, $"content stopped at {Y} after release at {atRelease}");
    }

    [Theory]
    [InlineData(0f, 90f, 0f, false)]    // released where the drag started, the button having followed the content
    [InlineData(0f, 90f, -60f, false)]  // dragged on and back, released over the button again
    [InlineData(90f, 0f, -90f, false)]  // across the view, which only scrolls up and down: back to the very start
    [InlineData(0f, 90f, -60f, true)]   // the same with a finger
    [InlineData(90f, 0f, -90f, true)]
    public void A_drag_that_starts_on_a_button_in_the_view_is_no_click_when_it_ends_over_the_button(float dx, float dy, float back, bool finger)
    {
        var button = Add<Image>("button", _content, new Vector2(200f, 60f), new Vector2(0f, -100f)).gameObject.AddComponent<Button>();
        ((RectTransform)button.transform).anchorMin = ((RectTransform)button.transform).anchorMax = new Vector2(0.5f, 1f);
        var colors = button.colors;
        colors.fadeDuration = 0f;
        button.colors = colors;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The button was added after the constructor's frame, so it needs one of its own before a
        // press can hit it.
        Ready();
        void Point(Vector2 at, bool first = false)
        {
            // Touches counts y from the top of the 1080-high screen, so it is flipped as MoveTo
            // does for the mouse.
            if (finger) global::Finora.Engine.Devices.Input.Inject.Touches(new TouchPoint(1, at.x, 1080f - at.y));
            else if (first)
            {
                MoveTo(at);
                Press();
                return;
            }
            else MoveTo(at);
            if (finger) Host.Step();
        }
        // The view's top edge is at canvas y 150 and the button's centre hangs 100 below it, at
        // 50.
        var start = At(0f, 150f - 100f);
        Point(start, first: true);
        Point(start + new Vector2(dx, dy) / 3f); // past the threshold: the scroll view takes the drag
        Point(start + new Vector2(dx, dy));
        // The way back follows the drag's own axis. For the row 0, 90, -60 the pointer visits y
        // 50, 80, 140 and 80; the drag counts from 80, so the content returns to 0, the button
        // spans 20 to 80 again and the pointer is on its top edge.
        var pointer = start + new Vector2(dx, dy) + (dx != 0f ? new Vector2(back, 0f) : new Vector2(0f, back));
        Point(pointer);
        var corners = new Vector3[4];
        ((RectTransform)button.transform).GetWorldCorners(corners);
        // Checked before the release, as inertia could move the button afterwards. Without this
        // check, zero clicks could also mean that the pointer had missed the button.
        Assert.InRange(pointer.y, corners[0].y, corners[1].y); // the pointer is over the button at release
        Assert.InRange(pointer.x, corners[0].x, corners[2].x);
        if (finger)
        {
            global::Finora.Engine.Devices.Input.Inject.Touches();
            Host.Step();
        }
        else Release();
        Host.Step();
        Assert.Equal(0, clicks);
        Assert.NotEqual(button.colors.pressedColor.r, button.targetGraphic!.canvasRenderer.GetColor().r); // not left pressed
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Elastic, -100f, -20f)] // rubber: less than the pull, more than nothing
    [InlineData(ScrollRect.MovementType.Clamped, 0f, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -100f, -100f)]
    public void Dragging_past_the_top_stretches_stops_or_follows(ScrollRect.MovementType type, float low, float high)
    {
        _scroll.movementType = type;
        MoveTo(At(0f, 0f));
        Press();
        MoveTo(At(0f, -20f));
        MoveTo(At(0f, -120f)); // 100 units down past the top
        Assert.InRange(Y, MathF.Min(low, high) - 0.01f, MathF.Max(low, high) + 0.01f);
        Release();
    }

    [Fact]
    public void The_wheel_moves_by_its_delta_times_the_sensitivity()
    {
        _scroll.scrollSensitivity = 30f;
        MoveTo(At(0f, 0f));
        Wheel(-2f); // towards the user: show what lies below
        // -2 × 30 raises Y by 60: a negative delta scrolls down, and the +1 below takes 30 back.
        Assert.Equal(60f, Y, 0.01f);
        Wheel(1f);
        Assert.Equal(30f, Y, 0.01f);
    }

    [Fact]
    public void The_normalized_position_runs_from_one_at_the_top_to_zero_at_the_bottom_and_is_reported()
    {
        var reported = new List<Vector2>();
        _scroll.onValueChanged.AddListener(reported.Add);
        Assert.Equal(1f, _scroll.verticalNormalizedPosition, 4);
        // The value maps to Y as (1 - value) × 700 and takes effect at once: 0.5 gives 350 without
        // a frame in between.
        _scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(350f, Y, 0.01f);
        _scroll.normalizedPosition = new Vector2(0f, 0f);
        Assert.Equal(700f, Y, 0.01f);
        // Reports wait for the frame, so the two assignments above give one entry that holds the
        // last position.
        Host.Step(1, Frame);
        Assert.Equal(0f, reported[^1].y, 4);
        Host.Step(1, Frame);
        Assert.Single(reported); // nothing moved: no report
    }

    [Fact]
    public void A_vertical_scroll_bar_shows_the_visible_share_and_scrolls_the_content()
    {
        var bar = Add<Image>("bar", _scroll.transform, new Vector2(20f, 300f), new Vector2(160f, 0f)).gameObject.AddComponent<Scrollbar>();
        var handle = Add<Image>("handle", bar.transform, new Vector2(0f, 0f));
        bar.handleRect = handle.rectTransform;
        bar.direction = Scrollbar.Direction.BottomToTop;
        _scroll.verticalScrollbar = bar;
        Host.Step(1, Frame);
        // 300 of 1000 units are visible, hence 0.3.
        Assert.Equal(0.3f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);
        bar.value = 0f;
        Assert.Equal(700f, Y, 0.01f);
        // At value 0 the handle takes the lowest 0.3 of the bar; its anchors carry this, as its
        // own size is zero.
        Assert.Equal(0f, handle.rectTransform.anchorMin.y, 3);
        Assert.Equal(0.3f, handle.rectTransform.anchorMax.y, 3);
    }

    [Theory]
    [InlineData(ScrollRect.ScrollbarVisibility.Permanent, 100f, true)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHide, 1000f, true)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHide, 100f, false)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport, 100f, false)]
    public void Auto_hide_scroll_bars_show_only_while_there_is_something_to_scroll(ScrollRect.ScrollbarVisibility visibility, float contentHeight, bool shown)
    {
        var bar = Add<Image>("bar", _scroll.transform, new Vector2(20f, 300f), new Vector2(160f, 0f)).gameObject.AddComponent<Scrollbar>();
        _scroll.verticalScrollbar = bar;
        _scroll.verticalScrollbarVisibility = visibility;
        _content.sizeDelta = new Vector2(300f, contentHeight);
        Host.Step(2, Frame);
        Assert.Equal(shown, bar.gameObject.activeSelf);
    }

    [Fact]
    public void A_script_position_that_is_not_a_number_is_refused_and_logged_once()
    {
        _scroll.verticalNormalizedPosition = float.NaN;
        _scroll.velocity = new Vector2(0f, float.PositiveInfinity);
        Host.Step(3, Frame);
        Assert.Equal(0f, Y);
        // Two bad values and three frames, but a single log entry.
        Assert.Single(Log.Entries, e => e.Message.Contains("not finite"));
    }
}
