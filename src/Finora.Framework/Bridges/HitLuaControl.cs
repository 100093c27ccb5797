using Finora.Engine;
using Finora.Engine.Physics;
using Finora.Lua;

/// <summary>A trigger-only bridge: another 3D collider entering or leaving the object's trigger reaches one callback each.</summary>
public sealed class HitLuaControl : Behaviour, ILuaCallbackHolder
{
    public Action<Collider>? TriggerEnterHandler;
    public Action<Collider>? TriggerExitHandler;

    /// <summary>
    /// Replaces the previous handler; null switches the event off.
    /// </summary>
    public void initTriggerEnterHandler(Action<Collider>? _triggerEnter) => TriggerEnterHandler = _triggerEnter;

    public void initTriggerTriggerExitHandler(Action<Collider>? _triggerExit) => TriggerExitHandler = _triggerExit;

    public void DropClosedCallbacks()
    {
        TriggerEnterHandler = LuaDelegateFactory.Live(TriggerEnterHandler);
        TriggerExitHandler = LuaDelegateFactory.Live(TriggerExitHandler);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (TriggerEnterHandler is not null && LuaMgr.IsOpen) TriggerEnterHandler(other);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (TriggerExitHandler is not null && LuaMgr.IsOpen) TriggerExitHandler(other);
    }

    public override void OnDestroy()
    {
        // Drops the references so that the destroyed behaviour no longer keeps the script
        // callbacks reachable.
        TriggerEnterHandler = null;
        TriggerExitHandler = null;
    }
}
