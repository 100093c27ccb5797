/*
 * Checks LuaAniamtionEvent, the bridge that adds events to animation clips at run time and routes
 * them to registered callbacks. Animated builds an object with one-second looping clips, a test
 * registers callbacks through the object's bridge, and StepOneSecond plays one full pass.
 * Callbacks write to `_calls`, or to the Lua table `calls` when registered from Lua. Besides what
 * fired, tests compare the bridge's eventsMap with the events on the clip, since several callbacks
 * may share one of each.
 */
using Finora.Engine;
using Finora.Engine.Animation;
using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;

namespace Finora.Framework.Tests.Bridges;

/// <summary>Animation events added at run time and routed to registered callbacks, under stepped time.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class LuaAniamtionEventTests : IDisposable
{
    private readonly LuaWorld _world = new("calls = {}\nfunction Main() end\n");
    private readonly List<string> _calls = new();

    public LuaAniamtionEventTests() => _world.Boot();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Gives each name a clip and an animator state. The clips are returned too, so that tests can
    /// inspect the events added to them.
    /// </summary>
    private static (GameObject Go, AnimationClip[] Clips) Animated(params string[] clipNames)
    {
        var go = new GameObject("fish");
        var controller = new RuntimeAnimatorController { name = "fish" };
        var clips = clipNames.Select(n => new AnimationClip { name = n, wrapMode = WrapMode.Loop }).ToArray();
        foreach (var clip in clips)
        {
            clip.length = 1f;
            controller.AddState(clip.name, clip);
        }
        go.AddComponent<Animator>().runtimeAnimatorController = controller;
        return (go, clips);
    }

    /// <summary>
    /// Sixty steps of 1/60 second match the clip length of 1, so an event at 0.5 is passed once per
    /// call.
    /// </summary>
    private void StepOneSecond() => _world.Host.Step(60, 1f / 60f);

    /// <summary>
    /// Instances share the hash code 42 but are equal only to themselves. An entry key built from
    /// the hash code alone would merge two of them.
    /// </summary>
    private sealed class SameHash(string name)
    {
        public override int GetHashCode() => 42;
        public override bool Equals(object? obj) => ReferenceEquals(this, obj);
        public override string ToString() => name;
    }

    /// <summary>
    /// Both callbacks must run, in the order registered, although the map and the clip hold a
    /// single entry and event. A second clip event would call the pair twice.
    /// </summary>
    [Fact]
    public void Two_registrations_of_one_time_without_argument_share_an_entry_and_a_clip_event()
    {
        var (go, clips) = Animated("attack");
        var bridge = LuaAniamtionEvent.Get(go)!;
        Assert.True(bridge.AddEvent1("attack", 0.5f, () => _calls.Add("a")));
        Assert.True(bridge.AddEvent1("attack", 0.5f, () => _calls.Add("b")));
        StepOneSecond();
        Assert.Equal(["a", "b"], _calls);
        Assert.Single(bridge.eventsMap);
        Assert.Single(clips[0].events);
    }

    /// <summary>
    /// Both arguments hash to 42, yet each callback must receive its own object, which takes two
    /// entries and two clip events.
    /// </summary>
    [Fact]
    public void Different_arguments_make_separate_entries_even_when_their_hash_codes_collide()
    {
        var (go, clips) = Animated("attack");
        var bridge = LuaAniamtionEvent.Get(go)!;
        var first = new SameHash("first");
        var second = new SameHash("second");
        bridge.AddEvent2("attack", 0.5f, arg => _calls.Add("one:" + arg), first);
        bridge.AddEvent2("attack", 0.5f, arg => _calls.Add("two:" + arg), second);
        StepOneSecond();
        Assert.Equal(["one:first", "two:second"], _calls);
        Assert.Equal(2, bridge.eventsMap.Count);
        Assert.Equal(2, clips[0].events.Length);
    }

    /// <summary>
    /// A null argument leads to the same entry as registering without one. The first callback then
    /// runs with null, which adds nothing to "object:", and the callback without an argument is
    /// skipped.
    /// </summary>
    [Fact]
    public void An_entry_with_both_kinds_calls_only_the_one_argument_callbacks()
    {
        var (go, _) = Animated("attack");
        var bridge = LuaAniamtionEvent.Get(go)!;
        bridge.AddEvent2("attack", 0.5f, arg => _calls.Add("object:" + arg), null);
        bridge.AddEvent1("attack", 0.5f, () => _calls.Add("void"));
        StepOneSecond();
        Assert.Equal(["object:"], _calls);
    }

    /// <summary>
    /// The lookup matches part of a name: "run" finds "run_fast", while "idle" gets no event.
    /// </summary>
    [Fact]
    public void The_first_clip_whose_name_contains_the_animation_name_is_used()
    {
        var (go, clips) = Animated("idle", "run_fast");
        Assert.True(LuaAniamtionEvent.Get(go)!.AddEvent1("run", 0.25f, () => { }));
        Assert.Empty(clips[0].events);
        Assert.Single(clips[1].events);
    }

    /// <summary>
    /// AddEvent1 reports the failure by returning false, and the log names both the clip and the
    /// object.
    /// </summary>
    [Fact]
    public void A_missing_clip_is_logged_and_registers_nothing()
    {
        var (go, _) = Animated("idle");
        var bridge = LuaAniamtionEvent.Get(go)!;
        Assert.False(bridge.AddEvent1("jump", 0.25f, () => { }));
        Assert.Empty(bridge.eventsMap);
        Assert.Contains("not found animation clip #jump# on GameObject #fish#", _world.Box.Log.Messages);
    }

    /// <summary>
    /// "0.5" is also the beginning of "0.55", so removing by a text prefix would drop both entries.
    /// </summary>
    [Fact]
    public void Removing_one_time_leaves_a_time_that_shares_its_digits()
    {
        var (go, _) = Animated("attack");
        var bridge = LuaAniamtionEvent.Get(go)!;
        bridge.AddEvent1("attack", 0.5f, () => _calls.Add("0.5"));
        bridge.AddEvent1("attack", 0.55f, () => _calls.Add("0.55"));
        bridge.RemoveEvent("attack", 0.5f);
        StepOneSecond();
        Assert.Equal(["0.55"], _calls);
    }

    [Fact]
    public void The_same_callback_registered_again_or_after_a_removal_fires_once_per_pass()
    {
        var (go, clips) = Animated("attack");
        var bridge = LuaAniamtionEvent.Get(go)!;
        // Kept in a variable so that each registration passes the same delegate; separate lambdas
        // would count as different callbacks.
        LuaAniamtionEvent.VoidDelegate callback = () => _calls.Add("hit");
        bridge.AddEvent1("attack", 0.5f, callback);
        bridge.AddEvent1("attack", 0.5f, callback);
        // Without a time, this removes the animation's registrations at once. The later
        // registration must not leave a second event on the clip, so two passes give two hits.
        bridge.RemoveEvent("attack");
        bridge.AddEvent1("attack", 0.5f, callback);
        StepOneSecond();
        StepOneSecond();
        Assert.Equal(["hit", "hit"], _calls);
        Assert.Single(clips[0].events);
    }

    /// <summary>
    /// Registering the same Lua function twice at 0.25 yields one "hit", so duplicates are
    /// recognised for Lua functions as well.
    /// </summary>
    [Fact]
    public void Lua_registers_callbacks_with_and_without_an_argument()
    {
        var (go, _) = Animated("attack");
        go.name = "luafish";
        _world.Manager.lua!.DoString("""
            local bridge = LuaAniamtionEvent.Get(GameObject.Find("luafish"))
            local function hit() calls[#calls + 1] = "hit" end
            assert(bridge:AddEvent1("attack", 0.25, hit))
            assert(bridge:AddEvent1("attack", 0.25, hit))
            assert(bridge:AddEvent2("attack", 0.75, function(arg) calls[#calls + 1] = "coin " .. arg end, "gold"))
            """);
        StepOneSecond();
        Assert.Equal("hit|coin gold", _world.Manager.lua!.DoString("return table.concat(calls, '|')")[0]);
        _world.Manager.lua!.DoString("LuaAniamtionEvent.Get(GameObject.Find('luafish')):Print()");
        // Print logs one line per entry: the shared one at 0.25 and the one at 0.75.
        Assert.Equal(2, _world.Box.Log.Messages.Count(m => m.StartsWith("eventName:attack_")));
    }

    /// <summary>
    /// The callback is a C# delegate and the clip still plays, so the silence comes from Lua being
    /// closed.
    /// </summary>
    [Fact]
    public void With_lua_closed_no_callback_runs()
    {
        var (go, _) = Animated("attack");
        LuaAniamtionEvent.Get(go)!.AddEvent1("attack", 0.5f, () => _calls.Add("hit"));
        _world.Manager.Close();
        StepOneSecond();
        Assert.Empty(_calls);
    }
}
