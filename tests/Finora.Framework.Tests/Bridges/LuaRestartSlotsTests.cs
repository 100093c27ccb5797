/*
 * Fills callback slots on engine components with Lua functions, restarts the Lua state and checks
 * that the old functions are gone, that the events raise no error and that new functions work in
 * the same slots. A Holder bundles the Lua that fills a slot, the event that fires it and the test
 * for emptiness, so two theories can run the same steps over different components. The components
 * sit on one object, "fish", which survives the restart while the Lua table calls starts afresh.
 * Two further tests cover queued loader callbacks and slots filled from C#.
 */
using Finora.Engine;
using Finora.Engine.Animation;
using Finora.Framework.Tests.App;
using Finora.Framework.Tests.Lua;
using Finora.Lua;

namespace Finora.Framework.Tests.Bridges;

/// <summary>A restart of the Lua state empties every callback slot that holds a function of the old state.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class LuaRestartSlotsTests : IDisposable
{
    private const string MainLua = """
        calls = {}
        function mark(what) return function() calls[#calls + 1] = what end end
        function Main() end
        """;

    private readonly LuaWorld _world = new(MainLua);
    private readonly GameObject _fish;

    /// <summary>
    /// Lua must be booted before the object gets its components. The clip "swim" is there for the
    /// clip event holder, which adds an event to it by name; one second of length leaves room for
    /// an event at 0.5.
    /// </summary>
    public LuaRestartSlotsTests()
    {
        _world.Boot();
        _fish = new GameObject("fish");
        var controller = new RuntimeAnimatorController { name = "fish" };
        var clip = new AnimationClip { name = "swim", wrapMode = WrapMode.Loop, length = 1f };
        controller.AddState(clip.name, clip);
        _fish.AddComponent<Animator>().runtimeAnimatorController = controller;
        _fish.AddComponent<SwitchToBackground>();
        _fish.AddComponent<HitLuaControl>();
    }

    public void Dispose()
    {
        Finora.Engine.Core.Object.DestroyImmediate(_fish);
        _world.Dispose();
    }

    /// <summary>Each holder: the Lua that fills its slot, the event that calls the slot, and whether the slot is empty.</summary>
    public sealed record Holder(string Name, string Fill, Action<LuaRestartSlotsTests> Fire, Func<LuaRestartSlotsTests, bool> Empty)
    {
        /// <summary>
        /// The test runner shows this text for a theory case, so the case is known by its holder's
        /// name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The Fill code looks "fish" up again by name, so it works in the old state and in the new
    /// one. The clip event needs real time: 60 steps of 1/60 second make one second, which passes
    /// the event at 0.5. The trigger events get a null collider because the callbacks ignore their
    /// arguments. The ColliderEx case fills two slots and counts as empty only when both are null.
    /// </summary>
    public static TheoryData<Holder> Holders => new()
    {
        new Holder("ColliderEx visibility",
            "local ex = ExtendTools.GetColliderEx(GameObject.Find('fish')) ex:SetOnVisibleAction(mark('visible')) ex:SetTriggerExit(mark('exit'))",
            t => t.Get<ColliderEx>().OnBecameVisible(),
            t => t.Get<ColliderEx>() is { m_visible: null, m_triExit: null }),
        new Holder("HitLuaControl trigger",
            "GameObject.Find('fish'):GetComponent('HitLuaControl'):initTriggerEnterHandler(mark('enter'))",
            t => t.Get<HitLuaControl>().OnTriggerEnter(null!),
            t => t.Get<HitLuaControl>().TriggerEnterHandler is null),
        new Holder("LuaAniamtionEvent clip event",
            "LuaAniamtionEvent.Get(GameObject.Find('fish')):AddEvent1('swim', 0.5, mark('event'))",
            t => t._world.Host.Step(60, 1f / 60f),
            t => t.Get<LuaAniamtionEvent>().eventsMap.Count == 0),
        new Holder("SwitchToBackground notice",
            "GameObject.Find('fish'):GetComponent('SwitchToBackground'):AddSTBLuaDelegate(function(msg) calls[#calls + 1] = msg end)",
            t => t._world.Host.SetApplicationPaused(true),
            t => !t.Get<SwitchToBackground>().HasCallback),
    };

    private T Get<T>() where T : Behaviour => _fish.GetComponent<T>()!;

    private string Calls() => (string)_world.Manager.lua!.DoString("return table.concat(calls, '|')")[0]!;

    /// <summary>
    /// The restart is requested from inside the running Lua state and gets six frames to complete.
    /// Code after this call must read _world.Manager.lua again, as a state kept from before is the
    /// old one.
    /// </summary>
    private void Restart()
    {
        _world.Manager.lua!.DoString("Pelo.Util.ReStartLuaState()");
        _world.Host.Step(6);
        Assert.Equal("", Calls()); // the new state is running and has seen nothing
    }

    [Theory]
    [MemberData(nameof(Holders))]
    public void After_a_restart_the_old_states_functions_are_gone_from_the_slot_and_its_event_fails_nothing(Holder holder)
    {
        _world.Manager.lua!.DoString(holder.Fill);
        // Without this check a Fill that did nothing would let the test pass, as the slot would be
        // empty from the start.
        Assert.False(holder.Empty(this));

        Restart();
        holder.Fire(this);

        Assert.True(holder.Empty(this));
        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        Assert.Equal("", Calls());
    }

    /// <summary>
    /// The slot is filled twice, before and after the restart, so the second fill lands in a slot
    /// that the restart has emptied. An entry in calls can only come from the new state, because
    /// Restart has checked that the list was empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Holders))]
    public void The_new_states_functions_in_a_slot_are_called(Holder holder)
    {
        _world.Manager.lua!.DoString(holder.Fill);
        Restart();

        _world.Manager.lua!.DoString(holder.Fill);
        holder.Fire(this);

        Assert.False(holder.Empty(this));
        Assert.NotEqual("", Calls());
    }

    [Fact]
    public void Pending_loader_callbacks_of_a_closed_state_are_emptied_and_the_others_kept()
    {
        var loader = Pelo.ABLoader.Insatnce;
        var kept = new Action<AssetBundle?>(_ => { });
        Action<AssetBundle?> closed;
        Action<Finora.Engine.Core.Object?> closedAsset;
        // The state is disposed at the end of this block, so both delegates made from its function
        // belong to a closed state by the time they are queued.
        using (var other = new LuaState())
        {
            other.Start();
            var function = (LuaFunction)other.DoString("return function() end")[0]!;
            closed = LuaDelegateFactory.Create<Action<AssetBundle?>>(function);
            closedAsset = LuaDelegateFactory.Create<Action<Finora.Engine.Core.Object?>>(function);
        }
        loader.abTasks.Add(new Pelo.ABTask { abPath = "closed", callback = closed });
        loader.abTasks.Add(new Pelo.ABTask { abPath = "kept", callback = kept });
        loader.assetTasks.Add(new Pelo.AssetTask { assetName = "closed", callback = closedAsset });
        try
        {
            // The tasks themselves stay queued and in order; only a callback of the closed state
            // becomes null, while the C# callback is the same delegate as before.
            LuaCallbackHolders.DropClosed();

            Assert.Equal([null, kept], loader.abTasks.Select(t => t.callback));
            Assert.Null(loader.assetTasks.Single().callback);
        }
        finally
        {
            // The loader is shared by the whole process, so tasks left here would be seen by later
            // tests.
            loader.abTasks.Clear();
            loader.assetTasks.Clear();
        }
    }

    /// <summary>
    /// The restart may clear only what came from Lua. A C# lambda in the same kind of slot is still
    /// called once, and its delegate is not taken for one of a closed state.
    /// </summary>
    [Fact]
    public void A_slot_filled_from_csharp_stays_over_a_restart()
    {
        var seen = 0;
        Get<HitLuaControl>().initTriggerEnterHandler(_ => seen++);
        Restart();
        Get<HitLuaControl>().OnTriggerEnter(null!);
        Assert.Equal(1, seen);
        Assert.False(LuaDelegateFactory.IsOfClosedState(Get<HitLuaControl>().TriggerEnterHandler));
    }
}
