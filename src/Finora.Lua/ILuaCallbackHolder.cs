using Behaviour = Finora.Engine.Core.Behaviour;

namespace Finora.Lua;

/// <summary>
/// A behaviour that keeps Lua functions (as delegates) beyond the call that handed them over. When a state is
/// disposed, <see cref="LuaCallbackHolders.DropClosed"/> asks every such behaviour to let go of that state's
/// functions, so that no later event calls into it.
/// </summary>
public interface ILuaCallbackHolder
{
    /// <summary>Clears every slot whose function belongs to a disposed state (<see cref="LuaDelegateFactory.IsOfClosedState"/>).</summary>
    void DropClosedCallbacks();
}

/// <summary>The sweep over the scene's callback holders.</summary>
public static class LuaCallbackHolders
{
    /// <summary>Asks every live holder behaviour, active or not, to drop the functions of disposed states.</summary>
    public static void DropClosed()
    {
        foreach (var behaviour in Finora.Engine.Core.Object.FindObjectsOfType<Behaviour>(includeInactive: true))
            if (behaviour is ILuaCallbackHolder holder) holder.DropClosedCallbacks();
    }
}
