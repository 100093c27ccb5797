using lua_State = nint;
using Finora.Lua;
using static Finora.Lua.Interop.LuaNative;

namespace Pelo;

/// <summary>Callback types as scripts construct them (<c>SwitchToBackground.STBLuaDelegate(fn)</c>).</summary>
internal static class LuaCallbackKinds
{
    /// <summary>A Lua function already is a callback of any kind, so it is handed back as it is.</summary>
    public static int PassFunction(LuaState s, lua_State L)
    {
        lua_settop(L, 1);
        return 1;
    }
}
