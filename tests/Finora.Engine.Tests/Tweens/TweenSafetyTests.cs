/*
 * Checks what the tween package does about global options, destroyed targets, throwing callbacks
 * and reused tweens, mostly through the engine log and the state of the handles. The options are
 * fixed once per engine world, by Init or by the first tween made, so a test that needs other
 * options calls Init before it makes anything. A Tween is a light handle to a TweenCore; with
 * recycling on, a killed core returns to a pool at the end of the frame's tween update and may
 * then serve another handle. The final test uses Spawner to measure that this reuse allocates
 * nothing.
 */
namespace Finora.Engine.Tests.Tweens;

/// <summary>Global options, destroyed targets, throwing callbacks, recycling and stale handles.</summary>
public sealed class TweenSafetyTests : TweenTestBase
{
    [Fact]
    public void Making_a_tween_before_Init_initialises_with_the_defaults()
    {
        Assert.False(Tweening.IsInitialized);
        Tweening.To(() => 0f, _ => { }, 1f, 1f);
        Assert.True(Tweening.IsInitialized);
        Assert.False(Tweening.RecycleAllByDefault);
        Assert.True(Tweening.SafeMode);
        Assert.Equal(TweenLogBehaviour.WarningsAndErrors, Tweening.LogBehaviour);
    }

    [Fact]
    public void A_second_Init_keeps_the_first_settings_and_warns()
    {
        // The two calls differ in all three options, so a single one taken over from the second
        // call would fail an assertion. The first asks for Verbose, which also lets the
        // information line about the settings into the log.
        Tweening.Init(recycleAllByDefault: true, safeMode: false, TweenLogBehaviour.Verbose);
        Tweening.Init(recycleAllByDefault: false, safeMode: true, TweenLogBehaviour.Off);

        Assert.True(Tweening.RecycleAllByDefault);
        Assert.False(Tweening.SafeMode);
        Assert.Equal(TweenLogBehaviour.Verbose, Tweening.LogBehaviour);
        Assert.Equal(1, WarningsContaining("already initialised"));
        Assert.Contains(Log.Entries, e => e.Type == LogType.Log && e.Message == "Tweening initialised: recycle on, safe mode off, log Verbose");
    }

    [Fact]
    public void Init_after_a_tween_was_made_is_the_second_Init()
    {
        // Even an empty sequence counts as a tween made, so it fixes the default options and the
        // Init after it is refused with the warning.
        Tweening.Sequence();
        Tweening.Init(recycleAllByDefault: true);
        Assert.False(Tweening.RecycleAllByDefault);
        Assert.Equal(1, WarningsContaining("already initialised"));
    }

    [Fact]
    public void A_new_engine_world_starts_with_an_uninitialised_package_and_no_tweens()
    {
        Tweening.Init(recycleAllByDefault: true);
        var old = Tweening.To(() => 0f, _ => { }, 1f, 1f);
        // The package's state is static, and creating a host is what resets it. The handle from
        // the earlier world must report itself dead rather than point into the new one.
        using var fresh = new EngineHost(new Finora.Engine.Rendering.HeadlessRenderBackend());
        Assert.False(Tweening.IsInitialized);
        Assert.Equal(0, Tweening.ActiveCount);
        Assert.False(old.IsAlive);
    }

    [Fact]
    public void In_safe_mode_a_destroyed_target_kills_its_tween_with_one_warning_and_the_others_go_on()
    {
        var doomed = new GameObject("doomed");
        var survivor = new GameObject("survivor");
        var killed = 0;
        var tween = Tweening.Move(doomed.transform, new Vector3(4, 0, 0), 1f).OnKill(() => killed++);
        Tweening.Move(survivor.transform, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        StepQuarters();

        Object.Destroy(doomed);
        // With the frame before the destroy this makes six, enough for the 1 s survivor to arrive
        // at 4. It also gives a dead tween five chances to warn or call OnKill again, so the
        // counts of 1 mean once only.
        StepQuarters(5);

        Assert.False(tween.IsAlive);
        Assert.Equal(1, killed);
        Assert.Equal(1, WarningsContaining("Tween killed: its target Transform \"doomed\" was destroyed"));
        Assert.DoesNotContain(Log.Entries, e => e.Type == LogType.Exception);
        Core.VectorAssert.Near(new Vector3(4, 0, 0), survivor.transform.position);
    }

    [Fact]
    public void In_safe_mode_a_value_tween_dies_with_the_target_it_was_given()
    {
        var owner = new GameObject("owner");
        var box = new FloatBox();
        // The getter and setter touch only the box and would go on working without the owner. The
        // tween dies because SetTarget ties its life to that object.
        var tween = Tweening.To(box.Get, box.Set, 10f, 1f).SetTarget(owner);
        StepQuarters();
        Object.Destroy(owner);
        StepQuarters(2);
        Assert.False(tween.IsAlive);
        Assert.Equal(1, WarningsContaining("\"owner\" was destroyed"));
    }

    [Fact]
    public void A_tween_linked_to_a_GameObject_dies_quietly_with_it_even_while_paused()
    {
        var owner = new GameObject("owner");
        var box = new FloatBox();
        // LinkTo, unlike SetTarget, treats the death of the object as an expected end: OnKill is
        // called, OnComplete is not, and no warning is logged.
        var tween = Recorded(box, 10f, 1f).LinkTo(owner);
        StepQuarters();
        // A paused tween does not advance, so this shows that the link is checked apart from
        // playing.
        tween.Pause();
        Object.Destroy(owner);
        StepQuarters(2);

        Assert.False(tween.IsAlive);
        Assert.Equal(["t.OnStart", "t.OnKill"], Events);
        Assert.DoesNotContain(Log.Entries, e => e.Type != LogType.Log);
    }

    [Fact]
    public void Without_safe_mode_a_destroyed_target_is_not_checked()
    {
        // Init must come first, since making the tween would fix safe mode on. Without safe mode
        // the tween stays alive after its Transform is gone, and the package writes no warning.
        Tweening.Init(safeMode: false);
        var doomed = new GameObject("doomed");
        var tween = Tweening.Move(doomed.transform, new Vector3(4, 0, 0), 1f);
        StepQuarters();
        Object.Destroy(doomed);
        StepQuarters();
        Assert.True(tween.IsAlive);
        Assert.Equal(0, WarningsContaining("was destroyed"));
    }

    public static TheoryData<string> Callbacks => new() { "OnStart", "OnUpdate", "OnComplete", "setter", "getter" };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void In_safe_mode_a_throwing_callback_kills_its_tween_logs_one_error_and_the_frame_goes_on(string which)
    {
        var box = new FloatBox();
        var killed = 0;
        void Throw() => throw new InvalidOperationException("boom in " + which);
        // The getter and setter can be given only when the tween is made, so those two rows are
        // built here; the callback rows get a plain tween and have Throw attached in the next
        // switch.
        var tween = which switch
        {
            "setter" => Tweening.To(box.Get, _ => Throw(), 1f, 0.5f),
            "getter" => Tweening.To(() => { Throw(); return 0f; }, box.Set, 1f, 0.5f),
            _ => Tweening.To(box.Get, box.Set, 1f, 0.5f),
        };
        tween = which switch
        {
            "OnStart" => tween.OnStart(Throw),
            "OnUpdate" => tween.OnUpdate(Throw),
            "OnComplete" => tween.OnComplete(Throw),
            _ => tween,
        };
        tween.OnKill(() => killed++);
        // This second tween needs all four frames to reach 1, so it shows that the exception did
        // not cut short the update of the others. The failing one lasts 0.5 s, which leaves time
        // for OnComplete to be reached too.
        var other = new FloatBox();
        Tweening.To(other.Get, other.Set, 1f, 1f);

        StepQuarters(4);

        Assert.False(tween.IsAlive);
        Assert.Equal(1, killed);
        // One error in four frames means the tween was not run again after it failed. The start of
        // the message names which callback threw.
        Assert.Equal(1, ErrorsContaining("boom in " + which));
        Assert.Single(Log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("Tween killed: its " + which));
        Assert.Equal(1f, other.Value);
    }

    [Fact]
    public void A_throwing_OnKill_is_logged_and_the_tween_is_dead_all_the_same()
    {
        var tween = Tweening.To(() => 0f, _ => { }, 1f, 1f).OnKill(() => throw new InvalidOperationException("kill boom"));
        // The exception does not come out of Kill; it goes to the log, and the handle is dead even
        // though the callback did not finish.
        tween.Kill();
        Assert.False(tween.IsAlive);
        Assert.Equal(1, ErrorsContaining("kill boom"));
    }

    [Fact]
    public void Without_safe_mode_a_throwing_callback_reaches_the_engine_log_and_the_tween_stays()
    {
        Tweening.Init(safeMode: false);
        var tween = Tweening.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("loud"));
        StepQuarters();
        Assert.True(tween.IsAlive);
        // The entry has the type Exception, whereas safe mode writes an Error of its own and kills
        // the tween.
        Assert.Contains(Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("loud"));
    }

    public static TheoryData<TweenLogBehaviour, bool, bool> LogLevels => new()
    {
        { TweenLogBehaviour.Verbose, true, true },
        { TweenLogBehaviour.WarningsAndErrors, true, true },
        { TweenLogBehaviour.ErrorsOnly, false, true },
        { TweenLogBehaviour.Off, false, false },
    };

    /// <summary>
    /// One tween loses its target and the other throws in OnStart, so each run provokes one warning
    /// and one error. Each row says which of the two may reach the log: ErrorsOnly drops the
    /// warning and Off drops both.
    /// </summary>
    [Theory]
    [MemberData(nameof(LogLevels))]
    public void The_log_behaviour_filters_the_packages_warnings_and_errors(TweenLogBehaviour level, bool warns, bool errs)
    {
        Tweening.Init(logBehaviour: level);
        var doomed = new GameObject("doomed");
        Tweening.Move(doomed.transform, Vector3.one, 1f);
        Tweening.To(() => 0f, _ => { }, 1f, 1f).OnStart(() => throw new InvalidOperationException("x"));
        Object.Destroy(doomed);
        StepQuarters(2);

        Assert.Equal(warns, WarningsContaining("was destroyed") == 1);
        Assert.Equal(errs, ErrorsContaining("OnStart failed") == 1);
    }

    [Fact]
    public void With_recycling_a_killed_tween_is_reused_and_its_old_handle_controls_nothing()
    {
        Tweening.Init(recycleAllByDefault: true);
        var oldBox = new FloatBox();
        var old = Tweening.To(oldBox.Get, oldBox.Set, 1f, 1f);
        // The core is kept now to prove the reuse below, because a handle whose tween has ended no
        // longer gives it out.
        var oldCore = old.Core;
        old.Kill();
        StepQuarters(); // the killed tween goes back to the pool at the end of the frame's tween update
        Assert.Equal(1, Tweening.PooledCount);

        var box = new FloatBox();
        var fresh = Recorded(box, 10f, 1f);
        // The pool held one core and the new tween took it, so both handles were made for the same
        // object and only the new one may control it.
        Assert.Same(oldCore, fresh.Core);
        Assert.Equal(0, Tweening.PooledCount);

        // None of these calls may reach the running tween. A Kill, Pause or Complete would change
        // its state at once, SetLoops(5) would keep it from ending after 1 s, and the callback
        // would add a stale entry to Events.
        old.Kill();
        old.Pause();
        old.Complete();
        old.OnComplete(() => Events.Add("stale.OnComplete"));
        old.SetLoops(5);
        Assert.False(old.IsAlive);
        Assert.True(fresh.IsPlaying);

        StepQuarters(4);
        Assert.Equal(10f, box.Value);
        Assert.Equal(["t.OnStart", "t.OnComplete", "t.OnKill"], Events);
        Assert.Equal(0f, oldBox.Value);
    }

    [Fact]
    public void With_recycling_a_tween_killed_in_a_callback_is_not_reused_by_a_tween_made_in_the_same_callback()
    {
        Tweening.Init(recycleAllByDefault: true);
        var victim = Recorded(new FloatBox(), 1f, 5f, "victim");
        var victimCore = victim.Core;
        var second = new FloatBox();
        TweenCore? nextCore = null;
        // The callback runs inside the tween update. The victim's core returns to the pool only
        // when that update is over, so the tween made right after the kill has to get a different
        // core; sharing it would mix up two tweens in the middle of the update.
        Tweening.To(() => 0f, _ => { }, 1f, 0.25f).OnComplete(() =>
        {
            victim.Kill();
            nextCore = Recorded(second, 2f, 0.5f, "next").Core;
        });

        StepQuarters(4);

        Assert.NotNull(nextCore);
        Assert.NotSame(victimCore, nextCore);
        Assert.Equal(2f, second.Value);
        Assert.Equal(["victim.OnStart", "victim.OnKill", "next.OnStart", "next.OnComplete", "next.OnKill"], Events);
        Assert.Equal(0, Tweening.ActiveCount);
    }

    [Fact]
    public void A_tween_that_kills_itself_in_OnUpdate_stops_there_and_is_killed_once()
    {
        var box = new FloatBox();
        // The lambda needs a variable that exists before the tween does. It is assigned when the
        // chain returns, well before the first update runs.
        Tween self = default;
        self = Recorded(box, 10f, 1f).OnUpdate(() =>
        {
            if (box.Value >= 5f) self.Kill();
        });
        // The second frame reaches 5 and the tween kills itself there. The six frames left would
        // complete it at 10 if it were still running, so the missing t.OnComplete matters.
        StepQuarters(8);
        Assert.Equal(5f, box.Value, 4);
        Assert.Equal(["t.OnStart", "t.OnKill"], Events);
    }

    [Fact]
    public void Without_recycling_killed_tweens_are_not_pooled_and_a_tween_can_opt_in()
    {
        var plain = Tweening.To(() => 0f, _ => { }, 1f, 1f);
        // Recycling is off by default. SetRecycle turns it on for this tween alone, so of the two
        // killed cores only one is pooled.
        var pooled = Tweening.To(() => 0f, _ => { }, 1f, 1f).SetRecycle(true);
        plain.Kill();
        pooled.Kill();
        StepQuarters();
        Assert.Equal(1, Tweening.PooledCount);
        Assert.Null(plain.Core);
    }

    [Fact]
    public void A_default_handle_is_inert()
    {
        // A default handle refers to no tween. Its methods do nothing and its setters still return
        // a handle, so a chain on it does not throw.
        var none = default(Tween);
        none.Kill();
        none.Play();
        Assert.False(none.SetEase(Ease.InQuad).IsAlive);
        Assert.False(none.IsPlaying);
    }

    /// <summary>
    /// Makes tweens in every frame without allocating: it passes on a stored delegate, since a
    /// lambda capturing state here would create a new object each time and spoil the measurement.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public Transform? Coin;
        public Action? Landed;

        public override void Update()
        {
            // A short bounce each frame: the previous one has ended and gone back to the pool.
            Tweening.Move(Coin!, new Vector3(0, 1, 0), 0.01f).SetRelative().SetEase(Ease.OutBounce).OnComplete(Landed);
            // And every fifth frame a little sequence: scale up, fade, a callback.
            if (Time.frameCount % 5 != 0) return;
            // The sequence lasts 0.03 + 0.01 = 0.04 s, about 2.4 frames at 60 a second. It is over
            // before the next one starts five frames later, so its cores are back in the pool by
            // then.
            Tweening.Sequence()
                .Append(Tweening.Scale(Coin!, Vector3.one * 1.2f, 0.03f))
                .Join(Tweening.RotateZ(Coin!, 30f, 0.03f))
                .AppendInterval(0.01f)
                .AppendCallback(Landed!);
        }
    }

    [Fact]
    public void Recycled_tweens_made_every_frame_allocate_nothing_in_steady_state()
    {
        Tweening.Init(recycleAllByDefault: true);
        var landed = 0;
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.Coin = new GameObject("coin").transform;
        spawner.Landed = () => landed++;
        // These frames warm up: the pool fills and first-use costs are paid before the counter is
        // read.
        Host.Step(30, 1f / 60f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60, 1f / 60f);
        // The difference is taken before the assertions, because the message built for one of them
        // allocates a string.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A move made in one frame ends in the next, so 90 frames give at most 89 landings from
        // moves. Reaching 90 takes callbacks from the sequences as well, which shows that both
        // kinds really ran.
        Assert.True(landed >= 90, "tweens and sequences completed: " + landed);
        Assert.InRange(Tweening.ActiveCount, 1, 3);
    }
}
