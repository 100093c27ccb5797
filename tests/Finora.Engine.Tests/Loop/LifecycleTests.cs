/*
 * Pins down when behaviour callbacks run and in what order, across activation, enabling,
 * parenting, destruction and application events. Probes attached to game objects append entries
 * such as "a.Update" to the shared Calls list, and the tests compare that list after driving
 * frames through Host. Hooks on a probe let a test change the scene from inside a callback. Many
 * tests clear Calls after the setup, so that only the later events are compared.
 */
using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Loop;

public sealed class LifecycleTests : EngineTestBase
{
    // 0.015 s frames: no fixed step in frame 1, one in frame 2.
    private const float Dt = 0.015f;

    [Fact]
    public void First_frames_run_callbacks_in_order()
    {
        var go = new GameObject("a");
        // Deactivating the object first holds back Awake and OnEnable, so both appear only at
        // SetActive(true).
        go.SetActive(false);
        AddProbe(go, "a");
        Assert.Empty(Calls);
        go.SetActive(true);
        Host.Step(2, Dt);
        // Start comes just before the first Update. The second frame brings the accumulated time
        // to 0.030 s, so its single FixedUpdate runs ahead of Update.
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"],
            Calls);
    }

    [Fact]
    public void Awake_and_OnEnable_run_when_added_to_an_active_object()
    {
        var go = new GameObject("a");
        AddProbe(go, "?");
        Assert.Equal(["?.Awake", "?.OnEnable"], Calls);
    }

    [Fact]
    public void Behaviour_added_to_inactive_child_wakes_at_first_activation_of_the_hierarchy()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        AddProbe(parent, "p");
        AddProbe(child, "c");
        Host.Step(1, Dt);
        Assert.Empty(Calls);
        // Activation wakes the hierarchy without waiting for a frame. The parent gets both Awake
        // and OnEnable before the child gets either.
        parent.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], Calls);
    }

    [Fact]
    public void Behaviour_added_during_Update_starts_and_updates_from_the_next_frame()
    {
        var a = new GameObject("a");
        var host = AddProbeQuietly(a, "a");
        // A 0.001 s frame gets Start out of the way without a fixed step. The two 0.015 s frames
        // then bring the total to 0.016 and 0.031 s, so only the last one has a FixedUpdate.
        Host.Step(1, 0.001f);
        Calls.Clear();
        host.OnUpdateDo = p =>
        {
            AddProbeQuietly(new GameObject("b"), "b");
            // Clearing the hook keeps the second frame from adding another "b".
            p.OnUpdateDo = null;
        };
        Host.Step(2, Dt);
        // Awake and OnEnable of "b" run inside a's Update, but "b" misses that frame's LateUpdate
        // because it has not started. In the next frame its Start comes before even FixedUpdate.
        Assert.Equal(
            [
                "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate",
                "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
            ],
            Calls);
    }

    [Fact]
    public void Destroying_a_parent_during_Update_disables_then_destroys_the_subtree_at_the_end_of_the_frame()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var killer = new GameObject("k");
        AddProbeQuietly(parent, "p");
        AddProbeQuietly(child, "c");
        var k = AddProbeQuietly(killer, "k");
        Host.Step(1, 0.001f);
        Calls.Clear();
        // Destroy only queues the parent here. Everything still gets its LateUpdate, then the
        // whole subtree is disabled before any of it receives OnDestroy, parent first in both
        // passes.
        k.OnUpdateDo = _ => Object.Destroy(parent);
        Host.Step(1, 0.001f);
        Assert.Equal(
            [
                "p.Update", "c.Update", "k.Update",
                "p.LateUpdate", "c.LateUpdate", "k.LateUpdate",
                "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy",
            ],
            Calls);
        Assert.True(parent == null);
        Assert.True(child == null);
        // The C# references still point to objects, so the null-forgiving operator is harmless
        // here. It is the engine's own null test that reports them as gone, and the destroyed
        // child still hands out its equally destroyed probe.
        Assert.True(Object.IsNull(child!.transform));
        Assert.True(child.GetComponent<Probe>().IsDestroyed());
        Assert.DoesNotContain(parent, SceneGraph.Roots);
        Calls.Clear();
        Host.Step(1, 0.001f);
        Assert.Equal(["k.Update", "k.LateUpdate"], Calls);
    }

    [Fact]
    public void Destroyed_object_reads_as_null_only_after_the_frame_ends()
    {
        var go = new GameObject("a");
        Object.Destroy(go);
        Assert.False(go == null);
        Host.Step(1, Dt);
        Assert.True(go == null);
        // Equality, Equals, the conversion to bool and IsNull must agree on a destroyed object,
        // although the variable still holds a reference. A real null counts as destroyed too.
        Assert.True(go!.Equals(null));
        Assert.False(go);
        Assert.True(Object.IsNull(go));
        Assert.True(((Object?)null).IsDestroyed());
    }

    [Fact]
    public void Behaviour_disabled_earlier_in_the_frame_is_skipped_and_one_enabled_during_it_waits_for_the_next()
    {
        var a = AddProbeQuietly(new GameObject("a"), "a");
        var b = AddProbeQuietly(new GameObject("b"), "b");
        var c = AddProbeQuietly(new GameObject("c"), "c");
        // This frame lets all three behaviours start, so no Start call appears in the list
        // compared later.
        Host.Step(1, Dt);
        c.enabled = false;
        Calls.Clear();
        // "a" was created first and updates first, so "b" is switched off before its turn. "c" is
        // switched on too late for this Update but in time for the LateUpdate of the same frame.
        a.OnUpdateDo = _ =>
        {
            b.enabled = false;
            c.enabled = true;
            a.OnUpdateDo = null;
        };
        Host.Step(1, 0.001f);
        Assert.Equal(["a.Update", "b.OnDisable", "c.OnEnable", "a.LateUpdate", "c.LateUpdate"], Calls);
    }

    [Fact]
    public void Reactivation_repeats_OnEnable_but_not_Awake_or_Start()
    {
        var go = new GameObject("a");
        AddProbeQuietly(go, "a");
        Host.Step(1, 0.001f);
        // Both switches act at once, between frames. The second frame therefore goes straight to
        // Update, since Awake and Start have already run.
        go.SetActive(false);
        go.SetActive(true);
        Host.Step(1, 0.001f);
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"],
            Calls);
    }

    [Fact]
    public void Start_waits_until_a_behaviour_disabled_before_it_is_enabled()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var p = AddProbe(go, "a");
        // Disabling the probe while its object is inactive separates the two conditions:
        // activating the object allows Awake, but OnEnable and Start also need the behaviour
        // itself to be enabled.
        p.enabled = false;
        go.SetActive(true);
        Host.Step(1, 0.001f);
        Assert.Equal(["a.Awake"], Calls);
        p.enabled = true;
        Host.Step(1, 0.001f);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Calls);
    }

    [Fact]
    public void Throwing_callback_is_logged_and_the_frame_goes_on()
    {
        var a = AddProbeQuietly(new GameObject("a"), "a");
        AddProbeQuietly(new GameObject("b"), "b");
        // The hook is never cleared, so it throws in both frames and two log entries are expected.
        // The exception must cost neither the other behaviour its Update nor the thrower its
        // LateUpdate.
        a.OnUpdateDo = _ => throw new InvalidOperationException("boom in update");
        Host.Step(2, 0.001f);
        Assert.Equal(2, Log.Entries.Count(e => e.Type == LogType.Exception && e.Message.Contains("boom in update")));
        Assert.Equal(2, Calls.Count(c => c == "b.Update"));
        Assert.Equal(2, Calls.Count(c => c == "a.LateUpdate"));
    }

    [Fact]
    public void Objects_created_and_destroyed_in_the_same_frame_never_update()
    {
        var a = AddProbeQuietly(new GameObject("a"), "a");
        a.OnUpdateDo = _ =>
        {
            var temp = new GameObject("t");
            AddProbeQuietly(temp, "t");
            // "t" is already awake and enabled when its destruction is queued, so it still gets
            // OnDisable and OnDestroy at the end of the frame, but no Start or Update in between.
            Object.Destroy(temp);
            a.OnUpdateDo = null;
        };
        Host.Step(2, 0.001f);
        Assert.Equal(
            [
                "a.Awake", "a.OnEnable", "a.Start", "a.Update", "t.Awake", "t.OnEnable", "a.LateUpdate",
                "t.OnDisable", "t.OnDestroy", "a.Update", "a.LateUpdate",
            ],
            Calls);
    }

    [Fact]
    public void Destroying_a_component_removes_it_at_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        var p = AddProbeQuietly(go, "a");
        // A component queued for destruction stays attached and live for the rest of the frame, so
        // it even gets its first Start and Update. Its game object survives it.
        Object.Destroy(p);
        Assert.Same(p, go.GetComponent<Probe>());
        Host.Step(1, 0.001f);
        Assert.Null(go.GetComponent<Probe>());
        Assert.True(p == null);
        Assert.False(go == null);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], Calls);
    }

    [Fact]
    public void DestroyImmediate_runs_OnDisable_and_OnDestroy_at_once()
    {
        var go = new GameObject("a");
        AddProbeQuietly(go, "a");
        // No Step follows, so the callbacks and the null reading must come from this call itself.
        Object.DestroyImmediate(go);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], Calls);
        Assert.True(go == null);
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        var go = new GameObject("a");
        Object.Destroy(go, 0.5f);
        // Four frames reach 0.4 s, short of the 0.5 s delay. The fifth reaches it and the object
        // is gone when that frame ends.
        Host.Step(4, 0.1f);
        Assert.False(go == null);
        Host.Step(1, 0.1f);
        Assert.True(go == null);
    }

    [Fact]
    public void Destroy_requested_from_OnDestroy_is_carried_out_in_the_same_pass()
    {
        var other = new GameObject("o");
        var p = AddProbeQuietly(new GameObject("a"), "a");
        // The request arrives while the end-of-frame destruction is already running, and a single
        // Step must be enough to carry it out. A pass that handled only the objects queued at its
        // start would leave "o" alive.
        p.OnDestroyDo = _ => Object.Destroy(other);
        Object.Destroy(p.gameObject);
        Host.Step(1, 0.001f);
        Assert.True(other == null);
    }

    [Fact]
    public void Never_awoken_behaviour_gets_no_OnDestroy()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        // The object is inactive when the probe is added and is never activated. With no Awake
        // there is nothing to pair, so OnDisable and OnDestroy are withheld as well.
        AddProbe(go, "a");
        Object.Destroy(go);
        Host.Step(1, 0.001f);
        Assert.Empty(Calls);
        Assert.True(go == null);
    }

    [Fact]
    public void Application_events_reach_every_awake_behaviour_once_per_change()
    {
        var a = AddProbeQuietly(new GameObject("a"), "a");
        var b = AddProbeQuietly(new GameObject("b"), "b");
        // Disabled but awake, "b" must still receive the events, whereas "s" has never woken and
        // gets none.
        b.enabled = false;
        var sleeping = new GameObject("s");
        sleeping.SetActive(false);
        AddProbe(sleeping, "s");
        Calls.Clear();
        Host.SetApplicationPaused(true);
        // Repeating the same state is not a change and sends nothing. A second Quit is ignored in
        // the same way.
        Host.SetApplicationPaused(true);
        Host.SetApplicationFocus(false);
        Host.Quit();
        Host.Quit();
        Assert.Equal(["a.Pause(True)", "b.Pause(True)", "a.Focus(False)", "b.Focus(False)", "a.Quit", "b.Quit"], Calls);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_back_enables()
    {
        var inactive = new GameObject("off");
        inactive.SetActive(false);
        var go = new GameObject("a");
        AddProbeQuietly(go, "a");
        Calls.Clear();
        // Reparenting alone changes activeInHierarchy and fires OnDisable at once, while
        // activeSelf keeps the object's own setting. Moving back to the root calls OnEnable
        // without a second Awake.
        go.transform.SetParent(inactive.transform);
        Assert.False(go.activeInHierarchy);
        Assert.True(go.activeSelf);
        go.transform.SetParent(null);
        Assert.True(go.activeInHierarchy);
        Assert.Equal(["a.OnDisable", "a.OnEnable"], Calls);
    }

    [Fact]
    public void Only_overridden_callbacks_are_scheduled()
    {
        new GameObject("u").AddComponent<UpdateOnly>();
        new GameObject("n").AddComponent<Behaviour>();
        Host.Step(1, 0.001f);
        // A behaviour joins only the lists whose callbacks it overrides, so the plain Behaviour
        // joins none. The exact counts also require that no behaviour from elsewhere is still
        // registered.
        Assert.Equal(1, Lifecycle.UpdateList.LiveCount);
        Assert.Equal(0, Lifecycle.LateUpdateList.LiveCount);
        Assert.Equal(0, Lifecycle.FixedUpdateList.LiveCount);
        Assert.Equal(0, Lifecycle.ApplicationList.LiveCount);
    }

    private sealed class UpdateOnly : Behaviour
    {
        /// <summary>
        /// The override itself earns the place on the update list, so the body can be empty.
        /// </summary>
        public override void Update() { }
    }
}
