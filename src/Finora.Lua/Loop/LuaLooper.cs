using Finora.Engine;

namespace Finora.Lua.Loop;

/// <summary>
/// The frame pump: a behaviour that calls the Lua globals <c>Update(deltaTime, unscaledDeltaTime)</c>,
/// <c>LateUpdate()</c> and <c>FixedUpdate(fixedDeltaTime)</c> of its state (defined by the
/// bootstrap scripts, which fire UpdateBeat, LateUpdateBeat and FixedUpdateBeat).
/// </summary>
public class LuaLooper : Behaviour
{
    private LuaState? _state;
    private LuaFunction? _update;
    private LuaFunction? _lateUpdate;
    private LuaFunction? _fixedUpdate;

    /// <summary>The state this pump drives; set it after the state has started.</summary>
    public LuaState? luaState
    {
        get => _state;
        set
        {
            ReleaseFunctions();
            _state = value;
            if (value is null || value.IsDisposed) return;
            _update = value.GetFunction("Update");
            _lateUpdate = value.GetFunction("LateUpdate");
            _fixedUpdate = value.GetFunction("FixedUpdate");
        }
    }

    public override void Update()
    {
        if (!Ready(_update)) return;
        try { _update!.Call(Time.deltaTime, Time.unscaledDeltaTime); }
        catch (LuaException e) { Debug.LogError(e.Message); }
        _state!.ReleasePending();
    }

    public override void LateUpdate()
    {
        if (!Ready(_lateUpdate)) return;
        try { _lateUpdate!.Call(); }
        catch (LuaException e) { Debug.LogError(e.Message); }
    }

    public override void FixedUpdate()
    {
        if (!Ready(_fixedUpdate)) return;
        try { _fixedUpdate!.Call(Time.fixedDeltaTime); }
        catch (LuaException e) { Debug.LogError(e.Message); }
    }

    /// <summary>Drops the Lua functions and destroys this behaviour (the framework's "release itself").</summary>
    public void Destroy()
    {
        ReleaseFunctions();
        _state = null;
        Engine.Core.Object.Destroy(this);
    }

    public override void OnDestroy() => ReleaseFunctions();

    private bool Ready(LuaFunction? f) => f is not null && _state is { IsDisposed: false };

    private void ReleaseFunctions()
    {
        _update?.Dispose();
        _lateUpdate?.Dispose();
        _fixedUpdate?.Dispose();
        _update = _lateUpdate = _fixedUpdate = null;
    }
}
