/*
 * Tests how Lua takes part in the engine's frame loop: events, coroutines and destroyed objects.
 * Each test prepares handlers or coroutines in Lua, attaches a LuaLooper or registers
 * LuaCoroutines on the shared GameObject, and then advances time by hand with EngineHost.Step.
 * Results are read back from Lua globals through Eval, and errors raised inside a frame are looked
 * for in the captured log. Time moves by the steps given, so the expected counts can be worked out
 * exactly or within a narrow range.
 */
using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Lua.Tests;

[Collection(SerialCollection.Name)]
public sealed class EngineLoopTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the host is up before the GameObject is
    /// created.
    /// </summary>
    private readonly EngineHost _host = new(new HeadlessRenderBackend());
    private readonly LuaState _lua = new();
    private readonly CaptureLogSink _log = new();
    private readonly GameObject _go = new("LuaMgr");

    /// <summary>
    /// The engine's classes are not registered here, so a test that needs one in Lua binds it
    /// itself.
    /// </summary>
    public EngineLoopTests()
    {
        _lua.Start();
    }

    /// <summary>
    /// The Lua state is closed while the host it worked with still exists.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _lua.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// AddComponent takes no state, so it is set right afterwards, before the test makes its first
    /// step.
    /// </summary>
    private LuaLooper AttachLooper()
    {
        var looper = _go.AddComponent<LuaLooper>();
        looper.luaState = _lua;
        return looper;
    }

    /// <summary>
    /// Gives the first result, or null when the chunk returns nothing.
    /// </summary>
    private object? Eval(string chunk) => _lua.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void The_frame_pump_fires_the_frame_events_when_the_host_steps()
    {
        _lua.DoString("""
            frames, late, fixed, dtSum = 0, 0, 0, 0
            UpdateBeat:Add(function(dt) frames = frames + 1 dtSum = dtSum + dt end)
            LateUpdateBeat:Add(function() late = late + 1 end)
            FixedUpdateBeat:Add(function(fdt) fixed = fixed + 1 end)
            """);
        AttachLooper();
        // Ten frames of 0.05 s give 10 updates, 10 late updates and a dtSum of 0.5. At 0.02 s that
        // makes 25 fixed steps, and the range allows one more or less for rounding.
        _host.Step(10, 0.05f);
        Assert.Equal(10.0, Eval("return frames"));
        Assert.Equal(10.0, Eval("return late"));
        Assert.Equal(0.5, (double)Eval("return dtSum")!, 3);
        // 0.5 s of frames at the 0.02 s fixed step.
        Assert.InRange((double)Eval("return fixed")!, 24, 26);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        // The failing handler is added first, so ran can reach 2 only if its error neither ends
        // the fire nor stops the second handler in the next frame.
        _lua.DoString("""
            ran = 0
            UpdateBeat:Add(function() error('bad handler') end)
            UpdateBeat:Add(function() ran = ran + 1 end)
            """);
        AttachLooper();
        _host.Step(2);
        Assert.Equal(2.0, Eval("return ran"));
        Assert.Contains(_log.Messages, m => m.Contains("bad handler") && m.Contains("stack traceback"));
    }

    [Fact]
    public void Handlers_with_an_object_and_removal_during_a_fire()
    {
        // Being a local function, once can name itself in Remove, which is given the same function
        // and object as Add. Three frames must leave a single "fish".
        _lua.DoString("""
            calls = {}
            local obj = { name = 'fish' }
            local function once(self) calls[#calls + 1] = self.name UpdateBeat:Remove(once, obj) end
            UpdateBeat:Add(once, obj)
            """);
        AttachLooper();
        _host.Step(3);
        Assert.Equal("fish", Eval("return table.concat(calls, ',')"));
    }

    [Fact]
    public void A_released_pump_stops_calling_Lua()
    {
        _lua.DoString("frames = 0 UpdateBeat:Add(function() frames = frames + 1 end)");
        var looper = AttachLooper();
        _host.Step(2);
        // Frames stepped after this must not be counted: the total stays at 2 instead of reaching
        // 5.
        looper.Destroy();
        _host.Step(3);
        Assert.Equal(2.0, Eval("return frames"));
        Assert.True(Engine.Core.Object.IsNull(looper));
    }

    [Fact]
    public void Coroutines_wait_seconds_and_frames_under_stepped_time()
    {
        var host = _go.AddComponent<Behaviour>();
        LuaCoroutines.Register(_lua, host);
        _lua.DoString("""
            log = {}
            coroutine.start(function()
              log[#log + 1] = 'start'
              coroutine.wait(0.45)
              log[#log + 1] = 'waited'
              coroutine.step(3)
              log[#log + 1] = 'stepped'
            end)
            """);
        // The coroutine runs up to its first wait inside coroutine.start, so "start" is there
        // before any frame.
        Assert.Equal("start", Eval("return table.concat(log, ',')"));
        // Four frames reach 0.4 s, short of 0.45; the fifth passes it. The step(3) that follows
        // then needs three more frames, so two are not enough.
        _host.Step(4, 0.1f);
        Assert.Equal("start", Eval("return table.concat(log, ',')"));
        _host.Step(1, 0.1f);
        Assert.Equal("start,waited", Eval("return table.concat(log, ',')"));
        _host.Step(2, 0.1f);
        Assert.Equal("start,waited", Eval("return table.concat(log, ',')"));
        _host.Step(1, 0.1f);
        Assert.Equal("start,waited,stepped", Eval("return table.concat(log, ',')"));
    }

    [Fact]
    public void A_stopped_coroutine_is_not_resumed_and_errors_in_coroutines_are_logged()
    {
        LuaCoroutines.Register(_lua, _go.AddComponent<Behaviour>());
        _lua.DoString("""
            resumed = false
            local co = coroutine.start(function() coroutine.wait(0.1) resumed = true end)
            coroutine.stop(co)
            coroutine.start(function() coroutine.step(1) error('inside coroutine') end)
            """);
        // Ten frames cover a full second, far beyond the 0.1 s wait, so resumed would be true by
        // now if the stopped coroutine had gone on.
        _host.Step(10, 0.1f);
        Assert.Equal(false, Eval("return resumed"));
        Assert.Contains(_log.Messages, m => m.Contains("inside coroutine"));
    }

    [Fact]
    public void Coroutine_waits_without_registered_support_fail_clearly()
    {
        // The error is raised inside the coroutine, so resume returns it as err; error(err, 0)
        // raises it again without adding a position, and DoString throws it in C#.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local co = coroutine.create(function() coroutine.wait(1) end) local ok, err = coroutine.resume(co) error(err, 0)"));
        Assert.Contains("coroutine support is not registered", e.Message);
    }

    [Fact]
    public void IsNull_is_true_for_a_destroyed_engine_object()
    {
        _lua.Register(LuaBind.Class<GameObject>().Member("name").Build());
        _lua["go"] = _go;
        Assert.Equal(false, Eval("return IsNull(go)"));
        // Destroys the object at once, so no frame has to pass before Lua sees the change through
        // the reference it still holds.
        Engine.Core.Object.DestroyImmediate(_go);
        Assert.Equal(true, Eval("return IsNull(go)"));
        // The leading "=" makes Lua use the chunk name as it stands, which gives the "snippet:1:"
        // prefix.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("return go.name", "=snippet"));
        Assert.StartsWith("snippet:1: attempt to use a destroyed GameObject", e.Message);
    }
}
