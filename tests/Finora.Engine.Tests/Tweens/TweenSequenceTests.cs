/*
 * Checks how sequences place tweens, pauses and callbacks on one timeline and how they control the
 * tweens they hold. Append puts a step at the end, Join starts it together with the last appended
 * one, and Insert puts it at a given time. Once a tween is in a sequence, only the sequence may
 * control it, and they are killed together. The tests step quarter-second frames and compare
 * values and the shared Events list with the expected timeline.
 */
namespace Finora.Engine.Tests.Tweens;

/// <summary>Sequences: timeline placement, chained start values, callbacks, loops and the rules for nested tweens.</summary>
public sealed class TweenSequenceTests : TweenTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the box starts at 0 every
    /// time.
    /// </summary>
    private readonly FloatBox _box = new();

    /// <summary>0 → 10 in 1 s, then 10 → 20 in 1 s (the second reads its start when the first is done), then 0.5 s of rest and a callback.</summary>
    private Tween TwoStepsAndACallback() =>
        Tweening.Sequence()
            .Append(Recorded(_box, 10f, 1f, "a"))
            .Append(Recorded(_box, 20f, 1f, "b"))
            .AppendInterval(0.5f)
            .AppendCallback(() => Events.Add("callback"))
            .OnComplete(() => Events.Add("seq.OnComplete"))
            .OnKill(() => Events.Add("seq.OnKill"));

    public static TheoryData<int, float, string[]> Timeline => new()
    {
        { 2, 5f, ["a.OnStart"] },
        { 4, 10f, ["a.OnStart", "a.OnComplete", "b.OnStart"] },
        { 6, 15f, ["a.OnStart", "a.OnComplete", "b.OnStart"] },
        { 9, 20f, ["a.OnStart", "a.OnComplete", "b.OnStart", "b.OnComplete"] },
        { 10, 20f, ["a.OnStart", "a.OnComplete", "b.OnStart", "b.OnComplete", "callback", "seq.OnComplete", "a.OnKill", "b.OnKill", "seq.OnKill"] },
    };

    /// <summary>
    /// Frame 4 is exactly 1 s, where a completes and b starts in the same frame. Frame 9 falls in
    /// the rest, and frame 10, at 2.5 s, brings the callback and the end. OnKill of a waits until
    /// then: a nested tween that has completed stays with its sequence, which kills its children
    /// first and itself last.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timeline))]
    public void Appended_tweens_play_one_after_another_and_the_callback_comes_at_the_end(int quarters, float value, string[] events)
    {
        var sequence = TwoStepsAndACallback();
        StepQuarters(quarters);
        Assert.Equal(value, _box.Value, 4);
        Assert.Equal(events, Events);
        Assert.Equal(quarters < 10, sequence.IsAlive);
    }

    [Fact]
    public void Join_plays_with_the_last_appended_tween_and_Insert_at_its_own_time()
    {
        var a = new FloatBox();
        var joined = new FloatBox();
        var inserted = new FloatBox();
        // On the timeline a runs from 1 to 2 s, the joined tween from 1 to 3 s and the inserted
        // one from 0.5 to 1.5 s. The duration is the latest end, 3 s, and not the sum of the
        // parts.
        var sequence = Tweening.Sequence()
            .AppendInterval(1f)
            .Append(Tweening.To(a.Get, a.Set, 10f, 1f).SetEase(Ease.Linear))
            .Join(Tweening.To(joined.Get, joined.Set, 10f, 2f).SetEase(Ease.Linear))
            .Insert(0.5f, Tweening.To(inserted.Get, inserted.Set, 10f, 1f).SetEase(Ease.Linear));
        Assert.Equal(3f, sequence.Duration);

        StepQuarters(6); // 1.5 s
        Assert.Equal(5f, a.Value, 4);
        Assert.Equal(2.5f, joined.Value, 4);
        Assert.Equal(10f, inserted.Value, 4);
    }

    [Fact]
    public void Callbacks_inserted_out_of_order_fire_in_time_order_even_when_one_frame_passes_several()
    {
        Tweening.Sequence()
            .InsertCallback(0.75f, () => Events.Add("0.75"))
            .InsertCallback(0.25f, () => Events.Add("0.25"))
            .InsertCallback(0f, () => Events.Add("0"))
            .InsertCallback(0.5f, () => Events.Add("0.5"));
        // A frame of zero length still fires the callback placed at time 0, and no other.
        Host.Step(1, 0f);
        Assert.Equal(["0"], Events);
        // The clock now reads 0.3 s and then 0.55 s and 0.8 s, so the rest must come in order of
        // time and not in the order they were added.
        Host.Step(1, 0.3f);
        StepQuarters(2);
        Assert.Equal(["0", "0.25", "0.5", "0.75"], Events);
    }

    /// <summary>
    /// Callbacks take no time, so this sequence has length 0. Both callbacks share the same moment
    /// and keep the order in which they were appended.
    /// </summary>
    [Fact]
    public void A_sequence_of_callbacks_only_fires_them_and_completes_on_its_first_frame()
    {
        var sequence = Tweening.Sequence().AppendCallback(() => Events.Add("one")).AppendCallback(() => Events.Add("two"));
        StepQuarters();
        Assert.Equal(["one", "two"], Events);
        Assert.False(sequence.IsAlive);
    }

    public static TheoryData<TweenLoop, int, float> SequenceLoops => new()
    {
        { TweenLoop.Restart, 5, 0f },   // 1.25 s: pass 1, back at the start (the first step waits for 0.5 s)
        { TweenLoop.Restart, 7, 5f },   // 1.75 s
        { TweenLoop.Yoyo, 4, 10f },     // 1 s: the end of the forward pass
        { TweenLoop.Yoyo, 5, 5f },      // 1.25 s: half way back
        { TweenLoop.Yoyo, 7, 0f },      // 1.75 s: back before the move began
    };

    /// <summary>
    /// One pass is 1 s: half a second of waiting and half a second of movement. At 1.25 s Yoyo is
    /// back at position 0.75 s of the pass, half way through the move, so the value is 5. All rows
    /// are read before the two passes end at 2 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(SequenceLoops))]
    public void A_looping_sequence_rewinds_its_tweens_or_plays_them_backward(TweenLoop type, int quarters, float value)
    {
        var box = new FloatBox();
        Tweening.Sequence()
            .AppendInterval(0.5f)
            .Append(Tweening.To(box.Get, box.Set, 10f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, type);
        StepQuarters(quarters);
        Assert.Equal(value, box.Value, 4);
    }

    [Fact]
    public void Callbacks_of_a_restarting_sequence_fire_on_every_pass()
    {
        var passes = 0;
        Tweening.Sequence().AppendInterval(0.5f).AppendCallback(() => passes++).SetLoops(3);
        // The three passes need only 1.5 s. Running for 5 s shows that the callback stops with the
        // last pass.
        StepQuarters(20);
        Assert.Equal(3, passes);
    }

    [Fact]
    public void A_delayed_sequence_completed_early_runs_everything_in_order_to_its_end()
    {
        var first = new FloatBox();
        var second = new FloatBox();
        var sequence = Tweening.Sequence()
            .Append(Tweening.To(first.Get, first.Set, 1f, 1f))
            .AppendCallback(() => Events.Add("between"))
            .Append(Tweening.To(second.Get, second.Set, 2f, 1f).OnStart(() => Events.Add("second.OnStart")))
            .SetDelay(5f);
        // Only 0.25 s of the 5 s delay has gone, so nothing has started. Complete skips the delay
        // and plays the steps in timeline order, which puts "between" ahead of the start of the
        // second tween.
        StepQuarters();
        sequence.Complete();
        Assert.Equal(1f, first.Value);
        Assert.Equal(2f, second.Value);
        Assert.Equal(["between", "second.OnStart"], Events);
        Assert.False(sequence.IsAlive);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens_and_their_handles_go_stale()
    {
        var a = Recorded(_box, 10f, 1f, "a");
        var sequence = Tweening.Sequence().Append(a);
        StepQuarters();
        sequence.Kill();
        // No frame is stepped after the kill, so the nested handle must be dead and the active
        // count 0 at once.
        Assert.False(a.IsAlive);
        Assert.Equal(["a.OnStart", "a.OnKill"], Events);
        Assert.Equal(0, Tweening.ActiveCount);
    }

    [Fact]
    public void Calls_on_a_nested_tweens_own_handle_are_ignored_with_a_warning()
    {
        var a = Recorded(_box, 10f, 1f, "a");
        Tweening.Sequence().Append(a);
        // Each of the three calls gives its own warning and has no effect. Had the delay of 3 s
        // been taken, the box would not be at 10 after one second.
        a.Kill();
        a.Pause();
        a.SetDelay(3f);
        Assert.True(a.IsAlive);
        Assert.Equal(3, WarningsContaining("the tween is part of a sequence"));
        StepQuarters(4);
        Assert.Equal(10f, _box.Value);
    }

    [Fact]
    public void A_paused_sequence_holds_its_nested_tweens()
    {
        var a = Tweening.To(_box.Get, _box.Set, 10f, 1f).SetEase(Ease.Linear);
        var sequence = Tweening.Sequence().Append(a);
        StepQuarters();
        sequence.Pause();
        StepQuarters(3);
        Assert.Equal(2.5f, _box.Value, 4);
        // The nested tween was never paused itself; its handle reports the state of the sequence
        // that drives it.
        Assert.False(a.IsPlaying);
    }

    public static TheoryData<string, Func<Tween>> BadNesting => new()
    {
        { "append to a tween of a value", () => Tweening.To(() => 0f, _ => { }, 1f, 1f).Append(Tweening.Sequence()) },
        { "append a killed tween", () => { var t = Tweening.To(() => 0f, _ => { }, 1f, 1f); t.Kill(); return Tweening.Sequence().Append(t); } },
        { "append a tween twice", () => { var t = Tweening.To(() => 0f, _ => { }, 1f, 1f); return Tweening.Sequence().Append(t).Append(t); } },
        { "append a sequence to itself", () => { var s = Tweening.Sequence(); return s.Append(s); } },
        { "append an endless loop", () => Tweening.Sequence().Append(Tweening.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-1)) },
        { "negative interval", () => Tweening.Sequence().AppendInterval(-1f) },
        { "no callback", () => Tweening.Sequence().AppendCallback(null!) },
    };

    /// <summary>
    /// Every row builds its whole chain inside the delegate, so the refusal is caught here. If
    /// nothing is thrown the exception is null, the type check fails, and the message names the
    /// row.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadNesting))]
    public void Bad_nesting_is_refused(string what, Func<Tween> build)
    {
        var e = Record.Exception(() => build());
        Assert.True(e is ArgumentException or InvalidOperationException, what + ": " + e);
    }

    [Fact]
    public void A_tween_that_has_already_played_cannot_join_a_sequence()
    {
        var t = Tweening.To(_box.Get, _box.Set, 1f, 1f);
        // One frame is enough to count as played, and Append then refuses the tween although it is
        // still alive.
        StepQuarters();
        var e = Assert.Throws<ArgumentException>(() => Tweening.Sequence().Append(t));
        Assert.Contains("already played", e.Message);
    }

    [Fact]
    public void In_safe_mode_a_destroyed_target_in_a_sequence_kills_the_whole_sequence()
    {
        var doomed = new GameObject("doomed");
        var sequence = Tweening.Sequence()
            .Append(Tweening.Move(doomed.transform, Vector3.one, 1f))
            .Append(Tweening.To(_box.Get, _box.Set, 1f, 1f));
        StepQuarters();
        Object.Destroy(doomed);
        // Together with the first frame this is 2.25 s, longer than both steps. The box stays at
        // 0, so the second step never began even though its own target was intact, and the whole
        // sequence gives one warning.
        StepQuarters(8);
        Assert.False(sequence.IsAlive);
        Assert.Equal(0f, _box.Value);
        Assert.Equal(1, WarningsContaining("was destroyed"));
    }
}
