/*
 * Checks the behaviour of single tweens by stepping the engine in quarter-second frames and
 * comparing the animated value, the state of the handle and the callback order with numbers worked
 * out by hand. Many tests animate a FloatBox through its Get and Set, so a linear 0 to 10 tween of
 * 1 s gains 2.5 a frame. Recorded makes such a tween with callbacks that write "t.OnStart",
 * "t.OnComplete" and "t.OnKill" to the shared Events list. Table-driven tests read their rows from
 * the TheoryData property declared just before them. The later tests move real GameObjects to
 * check the ready-made tweens, killing by target and refused arguments.
 */
namespace Finora.Engine.Tests.Tweens;

/// <summary>One tween under stepped time: delay, loops, relative and from values, callbacks, control, time scale.</summary>
public sealed class TweenPlaybackTests : TweenTestBase
{
    [Fact]
    public void A_delayed_tween_waits_then_starts_from_the_value_it_finds_when_the_delay_ends()
    {
        var box = new FloatBox();
        // The 0.5 s delay takes two quarter frames and the 1 s of movement is counted after it, so
        // the whole run needs six.
        Recorded(box, 10f, 1f).SetDelay(0.5f);

        // During the delay the setter must not be touched at all, which is why the writes are
        // counted as well as the events: a write of the unchanged value would not show in
        // box.Value.
        StepQuarters();
        Assert.Empty(Events);
        Assert.Equal(0, box.Writes);
        box.Value = 6f; // changed while the tween still waits

        StepQuarters(); // 0.5 s: the delay is over
        Assert.Equal(["t.OnStart"], Events);
        Assert.Equal(6f, box.Value);

        // The start is the 6 found when the delay ended, so half way is 6 + (10 - 6) * 0.5 = 8. A
        // start read when the tween was made would give 5.
        StepQuarters(2); // half way
        Assert.Equal(8f, box.Value, 4);

        StepQuarters(2);
        Assert.Equal(10f, box.Value);
        Assert.Equal(["t.OnStart", "t.OnComplete", "t.OnKill"], Events);
    }

    /// <summary>0 to 10 in 1 s, linear; the value after the given number of quarter-second frames.</summary>
    public static TheoryData<TweenLoop, int, int, float, bool> Loops => new()
    {
        { TweenLoop.Restart, 3, 1, 2.5f, true },
        { TweenLoop.Restart, 3, 5, 2.5f, true },
        { TweenLoop.Restart, 3, 11, 7.5f, true },
        { TweenLoop.Restart, 3, 12, 10f, false },
        { TweenLoop.Yoyo, 3, 1, 2.5f, true },
        { TweenLoop.Yoyo, 3, 5, 7.5f, true },
        { TweenLoop.Yoyo, 3, 7, 2.5f, true },
        { TweenLoop.Yoyo, 3, 9, 2.5f, true },
        { TweenLoop.Yoyo, 3, 12, 10f, false },
        { TweenLoop.Yoyo, 2, 8, 0f, false },
        { TweenLoop.Yoyo, -1, 405, 7.5f, true },
        { TweenLoop.Restart, -1, 405, 2.5f, true },
        { TweenLoop.Restart, 0, 4, 10f, false },
    };

    /// <summary>
    /// One pass is four frames. Frame 5 is a quarter into the second pass, which gives 2.5 with
    /// Restart and 10 - 2.5 = 7.5 with Yoyo. Two Yoyo passes end where they began, at 0, and three
    /// end at 10. With -1 loops the tween is still alive at frame 405, which is 101 full passes and
    /// one frame; an odd number of finished passes means Yoyo is playing back, hence 7.5. A loop
    /// count of 0 plays one pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_restart_or_play_back_and_forth(TweenLoop type, int loops, int quarters, float expected, bool alive)
    {
        var box = new FloatBox();
        var tween = Tweening.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        StepQuarters(quarters);
        Assert.Equal(expected, box.Value, 4);
        Assert.Equal(alive, tween.IsAlive);
    }

    [Fact]
    public void Callbacks_come_in_order_start_updates_complete_kill_and_complete_sees_the_end_value()
    {
        var box = new FloatBox();
        // NaN equals no expected number, so the last assertion also fails if OnComplete is never
        // called.
        float atComplete = float.NaN;
        // The OnComplete given here takes the place of the one from Recorded, so it has to add
        // "t.OnComplete" itself for the expected list to hold that name once.
        Recorded(box, 10f, 1f)
            .OnUpdate(() => Events.Add("t.OnUpdate"))
            .OnComplete(() =>
            {
                // The value is captured inside the callback because a read after the step could
                // not tell whether the last write came before OnComplete or after it.
                atComplete = box.Value;
                Events.Add("t.OnComplete");
            });

        // Four frames finish the tween and give four updates, the last of them ahead of
        // OnComplete. The two extra frames show that nothing is called after the kill.
        StepQuarters(6);

        Assert.Equal(["t.OnStart", "t.OnUpdate", "t.OnUpdate", "t.OnUpdate", "t.OnUpdate", "t.OnComplete", "t.OnKill"], Events);
        Assert.Equal(10f, atComplete);
    }

    /// <summary>
    /// After one frame the value is 2.5. Endings without completion leave it there and skip
    /// OnComplete; the completing ones jump to 10 and call OnComplete before OnKill.
    /// </summary>
    public static TheoryData<string, float, string[]> Endings => new()
    {
        { "Kill", 2.5f, ["t.OnStart", "t.OnKill"] },
        { "Kill(true)", 10f, ["t.OnStart", "t.OnComplete", "t.OnKill"] },
        { "Complete", 10f, ["t.OnStart", "t.OnComplete", "t.OnKill"] },
        { "Tweening.Kill(target)", 2.5f, ["t.OnStart", "t.OnKill"] },
        { "Tweening.KillAll(true)", 10f, ["t.OnStart", "t.OnComplete", "t.OnKill"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Ending_a_tween_early_leaves_the_value_or_jumps_to_the_end_and_calls_back_once(string how, float value, string[] events)
    {
        var target = new object();
        var box = new FloatBox();
        var tween = Recorded(box, 10f, 1f).SetTarget(target);
        StepQuarters();

        // The row's text selects the call. Kill by target and KillAll return the number of tweens
        // they ended, which is 1 here; the default branch serves the "Tweening.KillAll(true)" row.
        switch (how)
        {
            case "Kill": tween.Kill(); break;
            case "Kill(true)": tween.Kill(true); break;
            case "Complete": tween.Complete(); break;
            case "Tweening.Kill(target)": Assert.Equal(1, Tweening.Kill(target)); break;
            default: Assert.Equal(1, Tweening.KillAll(complete: true)); break;
        }
        // Four more frames would carry a living tween on to 10 and add events, so an unchanged
        // value and list show that it really ended and that OnKill came once.
        StepQuarters(4);

        Assert.Equal(value, box.Value, 4);
        Assert.Equal(events, Events);
        Assert.False(tween.IsAlive);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Completing_an_endless_loop_stops_at_the_end_of_the_pass_it_is_in()
    {
        var box = new FloatBox();
        var tween = Tweening.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, TweenLoop.Yoyo);
        // An endless loop has no final pass to jump to, so Complete uses the current one. At 1.25
        // s the value is 7.5 on the way back, and that pass ends at 0, not at 10.
        StepQuarters(5); // 1.25 s: playing back
        tween.Complete();
        Assert.Equal(0f, box.Value);
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void Pause_stops_the_clock_and_Play_resumes_where_it_stopped()
    {
        var box = new FloatBox();
        var tween = Tweening.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear);
        StepQuarters();
        tween.Pause();
        Assert.False(tween.IsPlaying);
        // Eight frames are 2 s, twice the length of the tween. Had the clock kept running, the
        // tween would be finished; instead the value stays at 2.5 and the next played frame brings
        // it to 5.
        StepQuarters(8);
        Assert.Equal(2.5f, box.Value, 4);
        Assert.True(tween.IsAlive);

        tween.Play();
        StepQuarters();
        Assert.Equal(5f, box.Value, 4);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void Relative_and_from_values_set_where_the_tween_starts_and_ends()
    {
        // With SetRelative the 10 is added to the start, so the tween runs from 3 to 13 and is at
        // 8 half way. With SetFrom(-10) the box's own 3 is dropped and the tween runs from -10 to
        // 10, passing 0 half way.
        var relative = new FloatBox(3f);
        Tweening.To(relative.Get, relative.Set, 10f, 1f).SetEase(Ease.Linear).SetRelative();
        var from = new FloatBox(3f);
        Tweening.To(from.Get, from.Set, 10f, 1f).SetEase(Ease.Linear).SetFrom(-10f);

        Assert.Equal(-10f, from.Value); // a from value applies at once

        StepQuarters(2);
        Assert.Equal(8f, relative.Value, 4);
        Assert.Equal(0f, from.Value, 4);

        StepQuarters(2);
        Assert.Equal(13f, relative.Value);
        Assert.Equal(10f, from.Value);
    }

    /// <summary>
    /// A duration of 0 is accepted, and a single frame brings the end value and all three callbacks
    /// in their usual order.
    /// </summary>
    [Fact]
    public void A_zero_length_tween_lands_on_its_end_on_the_next_frame()
    {
        var box = new FloatBox();
        Recorded(box, 4f, 0f);
        StepQuarters();
        Assert.Equal(4f, box.Value);
        Assert.Equal(["t.OnStart", "t.OnComplete", "t.OnKill"], Events);
    }

    public static TheoryData<float, bool, float> Clocks => new()
    {
        { 0.5f, false, 5f },
        { 0.5f, true, 10f },
        { 0f, false, 0f },
        { 0f, true, 10f },
        { 2f, false, 10f },
    };

    /// <summary>
    /// Four frames are 1 s of real time. A scale of 0.5 gives a scaled tween 0.5 s and so the value
    /// 5, a scale of 0 holds it at 0, and a scale of 2 takes it past its end, where the value stays
    /// at 10. Unscaled tweens reach 10 whatever the scale.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clocks))]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_real_time(float timeScale, bool unscaled, float afterOneRealSecond)
    {
        Time.timeScale = timeScale;
        var box = new FloatBox();
        Tweening.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear).SetUnscaled(unscaled);
        StepQuarters(4);
        Assert.Equal(afterOneRealSecond, box.Value, 4);
    }

    /// <summary>
    /// Samples the box in Update and in LateUpdate of the same frame, so a test can tell on which
    /// side of the tween update a write happened.
    /// </summary>
    private sealed class Animator : Behaviour
    {
        public FloatBox Box = new();
        public float SeenInUpdate = float.NaN;
        public float SeenInLateUpdate = float.NaN;
        /// <summary>
        /// Until Update assigns it this is a default handle, which reports that it is not alive;
        /// that lets the first Update create the tween.
        /// </summary>
        public Tween Tween;

        public override void Update()
        {
            SeenInUpdate = Box.Value;
            // SetFrom(1) writes 1 at once, so the test for 0 holds only on the first frame and no
            // second tween is made after this one ends at 10.
            if (!Tween.IsAlive && Box.Value == 0f) Tween = Tweening.To(Box.Get, Box.Set, 10f, 1f).SetEase(Ease.Linear).SetFrom(1f);
        }

        public override void LateUpdate() => SeenInLateUpdate = Box.Value;
    }

    [Fact]
    public void Tweens_update_after_Update_and_before_LateUpdate_and_count_time_from_the_frame_after_their_creation()
    {
        var animator = new GameObject("animator").AddComponent<Animator>();

        StepQuarters(); // created in Update: put at its start only
        Assert.Equal(1f, animator.SeenInLateUpdate);
        Assert.Equal(0f, animator.Tween.Elapsed);

        // Update still sees the start value, as the tween moves after it. LateUpdate of the same
        // frame sees 1 + (10 - 1) * 0.25 = 3.25.
        StepQuarters();
        Assert.Equal(1f, animator.SeenInUpdate);
        Assert.Equal(3.25f, animator.SeenInLateUpdate, 4);

        // The 1 s tween is finished on the fifth frame and not on the fourth, because the frame
        // that created it counted no time.
        StepQuarters(3);
        Assert.Equal(10f, animator.SeenInLateUpdate);
        Assert.False(animator.Tween.IsAlive);
    }

    [Fact]
    public void Ready_made_tweens_animate_their_engine_property()
    {
        var go = new GameObject("thing", typeof(RectTransform));
        var t = (RectTransform)go.transform;
        var sprite = go.AddComponent<SpriteRenderer>();
        var text = new GameObject("label").AddComponent<TextRenderer>();
        // The start values are set before the tweens are made and differ from the ends, so the
        // half-way checks can tell a blend from a jump.
        t.position = new Vector3(1, 1, 0);
        sprite.color = new Color(1, 1, 1, 1);
        text.color = new Color(0, 0, 0, 1);

        Tweening.Move(t, new Vector3(3, 5, 0), 1f).SetEase(Ease.Linear);
        Tweening.Scale(t, new Vector3(2, 2, 2), 1f).SetEase(Ease.Linear);
        Tweening.RotateZ(t, 90f, 1f).SetEase(Ease.Linear);
        Tweening.Tint(sprite, new Color(0, 0, 1, 1), 1f).SetEase(Ease.Linear);
        Tweening.Fade(text, 0f, 1f).SetEase(Ease.Linear);
        StepQuarters(2);

        // Half way, each property is the mean of its two ends: position (1, 1, 0) to (3, 5, 0)
        // gives (2, 3, 0), scale 1 to 2 gives 1.5, and 90 degrees gives 45. Fade changes alpha
        // alone, so the text stays black with alpha 0.5.
        Core.VectorAssert.Near(new Vector3(2, 3, 0), t.position);
        Core.VectorAssert.Near(new Vector3(1.5f, 1.5f, 1.5f), t.localScale);
        Assert.Equal(45f, t.eulerAngles.z, 3);
        Assert.Equal(new Color(0.5f, 0.5f, 1, 1), sprite.color);
        Assert.Equal(new Color(0, 0, 0, 0.5f), text.color);

        StepQuarters(2);
        Core.VectorAssert.Near(new Vector3(3, 5, 0), t.position);
        Assert.Equal(90f, t.eulerAngles.z, 3);
        Assert.Equal(new Color(0, 0, 1, 1), sprite.color);
        Assert.Equal(0f, text.color.a);
    }

    [Fact]
    public void Ready_made_tweens_of_local_space_rotation_alpha_and_anchors_animate_their_property()
    {
        var parent = new GameObject("parent");
        // The parent stands away from the origin and also turns during the test, so the child's
        // local position would come out wrong if MoveLocal worked in world space.
        parent.transform.position = new Vector3(10, 0, 0);
        var child = new GameObject("child", typeof(RectTransform));
        var rect = (RectTransform)child.transform;
        rect.SetParent(parent.transform, false);
        var sprite = child.AddComponent<SpriteRenderer>();
        var label = child.AddComponent<TextRenderer>();
        // The label starts with alpha 0 and the same red, so the Tint below is visible only in its
        // alpha: Tint blends all four channels.
        label.color = new Color(1, 0, 0, 0);

        Tweening.MoveLocal(rect, new Vector3(0, 4, 0), 1f).SetEase(Ease.Linear);
        Tweening.Rotate(parent.transform, Quaternion.Euler(0, 0, 90), 1f).SetEase(Ease.Linear);
        Tweening.Fade(sprite, 0f, 1f).SetEase(Ease.Linear);
        Tweening.Tint(label, new Color(1, 0, 0, 1), 1f).SetEase(Ease.Linear);
        var anchors = new GameObject("ui", typeof(RectTransform));
        Tweening.MoveAnchored((RectTransform)anchors.transform, new Vector2(8, -8), 1f).SetEase(Ease.Linear);
        StepQuarters(4);

        Core.VectorAssert.Near(new Vector3(0, 4, 0), rect.localPosition);
        Core.VectorAssert.Near(Quaternion.Euler(0, 0, 90), parent.transform.rotation);
        Assert.Equal(0f, sprite.color.a);
        Assert.Equal(new Color(1, 0, 0, 1), label.color);
        Core.VectorAssert.Near(new Vector2(8, -8), ((RectTransform)anchors.transform).anchoredPosition);
    }

    [Fact]
    public void Killing_by_target_takes_the_tweens_of_that_object_and_for_a_GameObject_of_its_components()
    {
        var a = new GameObject("a");
        var sprite = a.AddComponent<SpriteRenderer>();
        var b = new GameObject("b");
        var box = new FloatBox();
        var move = Tweening.Move(a.transform, Vector3.one, 1f);
        var fade = Tweening.Fade(sprite, 0f, 1f);
        var linked = Tweening.To(box.Get, box.Set, 1f, 1f).LinkTo(a);
        var other = Tweening.Move(b.transform, Vector3.one, 1f);

        // Killing by the Transform takes only the move. The fade belongs to the SpriteRenderer and
        // survives, although both components sit on the same GameObject.
        Assert.Equal(1, Tweening.Kill(a.transform));
        Assert.False(move.IsAlive);
        Assert.True(fade.IsAlive);

        // Killing by the GameObject takes the fade through its component and the value tween
        // through LinkTo, which makes 2. The move is already dead and is not counted again.
        Assert.Equal(2, Tweening.Kill(a));
        Assert.False(fade.IsAlive);
        Assert.False(linked.IsAlive);
        Assert.True(other.IsAlive);
        Assert.Equal(0, Tweening.Kill(a));
    }

    [Fact]
    public void A_ready_made_tween_given_another_target_still_animates_its_component_and_is_killed_by_either()
    {
        var go = new GameObject("coin");
        var move = Tweening.Move(go.transform, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).SetTarget("coins");
        var box = new FloatBox();
        var other = Tweening.To(box.Get, box.Set, 1f, 1f).SetTarget("fish");
        StepQuarters(2);
        Core.VectorAssert.Near(new Vector3(2, 0, 0), go.transform.position);

        // This builds a new string object with the same characters, so the kill finds the tween
        // only if targets are compared by equality and not by reference.
        Assert.Equal(1, Tweening.Kill(new string("coins".ToCharArray())));
        Assert.False(move.IsAlive);
        Assert.True(other.IsAlive);

        // This tween has the target "coins" too, yet it is killed through the GameObject:
        // SetTarget adds a way to find the tween and does not cut its tie to the Transform it
        // animates.
        var again = Tweening.Scale(go.transform, Vector3.one * 2, 1f).SetTarget("coins");
        Assert.Equal(1, Tweening.Kill(go));
        Assert.False(again.IsAlive);
        Assert.True(other.IsAlive);
    }

    public static TheoryData<string, Action> BadSettings => new()
    {
        { "negative duration", () => Tweening.To(() => 0f, _ => { }, 1f, -1f) },
        { "NaN duration", () => Tweening.To(() => 0f, _ => { }, 1f, float.NaN) },
        { "negative delay", () => Tweening.To(() => 0f, _ => { }, 1f, 1f).SetDelay(-0.5f) },
        { "loops below -1", () => Tweening.To(() => 0f, _ => { }, 1f, 1f).SetLoops(-2) },
        { "no setter", () => Tweening.To(() => 0f, null!, 1f, 1f) },
        { "no target", () => Tweening.Move(null!, Vector3.one, 1f) },
        { "from of another type", () => Tweening.To(() => 0f, _ => { }, 1f, 1f).SetFrom(Vector3.one) },
        { "from on a sequence", () => Tweening.Sequence().SetFrom(1f) },
    };

    /// <summary>
    /// Each row holds an action, so nothing is built until the test runs it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_settings_are_refused_with_an_argument_error(string what, Action make)
    {
        // Record.Exception returns null when nothing was thrown. Null fails the type check, so an
        // accepted bad setting fails the test and the message names the row.
        var e = Record.Exception(make);
        Assert.True(e is ArgumentException or InvalidOperationException, what + ": " + e);
    }

    [Fact]
    public void A_destroyed_target_is_refused_when_the_tween_is_made()
    {
        var go = new GameObject("gone");
        // DestroyImmediate takes effect without a frame in between. The reference itself is not
        // null, so this is a different case from the null target above, and the message has to say
        // that the Transform was destroyed.
        Object.DestroyImmediate(go);
        var e = Assert.Throws<ArgumentException>(() => Tweening.Move(go.transform, Vector3.one, 1f));
        Assert.Contains("destroyed Transform", e.Message);
    }
}
