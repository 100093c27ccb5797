/*
 * Checks when animation events fire, in what order, and which method and argument they reach.
 * Tests put events on clips, advance time through the host or by calling the animator directly,
 * and read the calls an EventSink recorded. Recorded entries start with the frame number and a
 * colon, so tests that check timing cut that prefix off and subtract the frame count taken before
 * stepping.
 */
using Finora.Engine.Animation;

namespace Finora.Engine.Tests.Animation;

public sealed class AnimationEventTests : AnimationTestBase
{
    [Fact]
    public void Events_reach_methods_by_name_with_the_parameter_they_take()
    {
        var go = new GameObject("fish");
        var sink = go.AddComponent<EventSink>();
        var clip = Clip("swim");
        var pearl = new GameObject("pearl");
        Animated(go, clip);
        // The events are added after the animator has been set up with the clip, so they must
        // still be picked up.
        clip.AddEvent(Event(0.1f, "Tick"));
        clip.AddEvent(Event(0.1f, "Text", text: "splash"));
        clip.AddEvent(Event(0.2f, "Number", number: 7));
        clip.AddEvent(Event(0.2f, "Real", real: 0.5f));
        clip.AddEvent(Event(0.3f, "Thing", obj: pearl));
        clip.AddEvent(Event(0.3f, "Whole", text: "all"));
        // No component has a method of this name; the event must end in a log line and leave the
        // other events unharmed.
        clip.AddEvent(Event(0.3f, "Nobody"));
        Host.Step(4, 0.1f);
        // Steps of 0.1 s put the events at 0.1, 0.2 and 0.3 in frames 1, 2 and 3. Events that
        // share a time keep the order in which they were added.
        Assert.Equal(["1:Tick", "1:Text(splash)", "2:Number(7)", "2:Real(0.5)", "3:Thing(pearl)", "3:Whole(all@0.3 swim)"], sink.Calls);
        Assert.Contains(Log.Messages, l => l.Contains("\"Nobody\"") && l.Contains("no receiver"));
    }

    /// <summary>A 1 s looping clip stepped at 60 frames per second: times on frame boundaries fire in that frame, once per pass.</summary>
    [Theory]
    [InlineData(0f, new[] { 1, 60, 120 })]
    [InlineData(0.5f, new[] { 30, 90, 150 })]
    [InlineData(1f, new[] { 60, 120 })]
    [InlineData(0.505f, new[] { 31, 91 })]
    public void Events_fire_at_exact_times_across_loop_wraps(float at, int[] frames)
    {
        var go = new GameObject("fish");
        var sink = go.AddComponent<EventSink>();
        var clip = Clip("swim");
        clip.AddEvent(Event(at, "Tick"));
        Animated(go, clip);
        var start = Time.frameCount;
        // 150 steps cover 2.5 s. An event at 0.505 s is due at step 30.3 and so fires in frame 31,
        // then 91; its third pass would need frame 151. An event at 0 fires in the first frame and
        // again at the wraps in frames 60 and 120.
        Host.Step(150, 1f / 60f);
        Assert.Equal(frames, sink.Calls.Select(c => int.Parse(c.Split(':')[0]) - start));
    }

    /// <summary>
    /// The event sits at 0.25 s. Steps of 0.1 s reach it only in frame 3, at 0.3 s, while 0.125 s
    /// steps land on it exactly in frame 2.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 5)]
    [InlineData(0.125f, 2)]
    [InlineData(0.1f, 3)]
    [InlineData(0.01f, 25)] // 0.01f is a little under 0.01: 25 frames add up to just below 0.25
    public void An_event_on_a_frame_boundary_fires_once_in_that_frame(float dt, int frame)
    {
        var go = new GameObject("fish");
        var sink = go.AddComponent<EventSink>();
        var clip = Clip("swim", WrapMode.Once);
        clip.AddEvent(Event(0.25f, "Tick"));
        Animated(go, clip);
        var start = Time.frameCount;
        // Thirty steps go on well after the event, which shows that it does not fire a second
        // time.
        Host.Step(30, dt);
        Assert.Equal([frame], sink.Calls.Select(c => int.Parse(c.Split(':')[0]) - start));
    }

    [Fact]
    public void Ping_pong_clips_fire_on_the_way_there_and_back()
    {
        var go = new GameObject("fish");
        var sink = go.AddComponent<EventSink>();
        var clip = Clip("swim", WrapMode.PingPong);
        clip.AddEvent(Event(0.25f, "Tick"));
        Animated(go, clip);
        var start = Time.frameCount;
        Host.Step(40, 0.05f);
        // The clip runs 1 s forward and 1 s back, so 0.25 s is met at 0.25 and at 2 - 0.25 = 1.75
        // s: frames 5 and 35 at 0.05 s each.
        Assert.Equal([5, 35], sink.Calls.Select(c => int.Parse(c.Split(':')[0]) - start));
    }

    /// <summary>A 1 s ping-pong clip with events at 0.2 (A) and 0.6 (B), advanced in the given steps: on the way back B comes first.</summary>
    [Theory]
    [InlineData(new[] { 1.1f, 0.8f }, "A,B|B,A")]        // the whole way back in one step
    [InlineData(new[] { 0.7f, 1.2f }, "A,B|B,A")]        // the turn at 1 s inside the step
    [InlineData(new[] { 1.9f, 1.2f }, "A,B,B,A|A,B")]    // past both ends in two steps
    [InlineData(new[] { 3.5f }, "A,B,B,A,A,B,B")]        // three and a half passes at once
    public void Ping_pong_steps_fire_their_events_in_time_order(float[] steps, string expected)
    {
        var go = new GameObject("fish");
        var sink = go.AddComponent<EventSink>();
        var clip = Clip("swim", WrapMode.PingPong);
        // B is added before A, so the expected order can come only from the event times. For a 3.5
        // s step the events fall at 0.2, 0.6, 1.4, 1.8, 2.2, 2.6 and 3.4 s.
        clip.AddEvent(Event(0.6f, "Text", text: "B"));
        clip.AddEvent(Event(0.2f, "Text", text: "A"));
        var animator = Animated(go, clip);
        var seen = new List<string>();
        foreach (var dt in steps)
        {
            sink.Calls.Clear();
            animator.Update(dt);
            // Cuts an entry such as "1:Text(B)" down to "B".
            seen.Add(string.Join(",", sink.Calls.Select(c => c[(c.IndexOf("Text(", StringComparison.Ordinal) + 5)..^1])));
        }
        Assert.Equal(expected, string.Join("|", seen));
    }

    [Fact]
    public void A_big_step_fires_every_pass_it_skips_and_an_event_that_switches_state_stops_the_rest()
    {
        var go = new GameObject("fish");
        var sink = go.AddComponent<EventSink>();
        var swim = Clip("swim");
        swim.AddEvent(Event(0.5f, "Tick"));
        var animator = Animated(go, swim, Clip("other"));
        // One 3 s step over a 1 s loop passes 0.5, 1.5 and 2.5 s, hence three calls.
        animator.Update(3f);
        Assert.Equal(3, sink.Calls.Count);
        var switcher = go.AddComponent<Switcher>();
        switcher.Animator = animator;
        swim.AddEvent(Event(0.5f, "Switch"));
        sink.Calls.Clear();
        // Rewinds to the start so that the second big step covers the same three passes.
        animator.Play("swim", 0, 0f);
        animator.Update(3f);
        // Tick fires at 0.5 s, then Switch at the same time leaves the state, so the ticks at 1.5
        // and 2.5 s are dropped. Switch itself is not recorded by the sink.
        Assert.Single(sink.Calls);
    }

    /// <summary>
    /// Receives the "Switch" event by method name. Animator must be set before the event fires,
    /// since Switch uses it without a null check.
    /// </summary>
    public sealed class Switcher : Behaviour
    {
        public Animator? Animator;
        public void Switch() => Animator!.Play("other");
    }
}
