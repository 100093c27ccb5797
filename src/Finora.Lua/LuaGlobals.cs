using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

/// <summary>Global functions every state gets: <c>IsNull(x)</c>.</summary>
internal static class LuaGlobals
{
    public static void Install(LuaState state)
    {
        // true for nil and for a destroyed engine object; false for everything else.
        state.RegisterFunction("IsNull", static (s, L) =>
        {
            int t = lua_type(L, 1);
            bool isNull = t == LUA_TNIL || t == LUA_TNONE || t == LUA_TUSERDATA && LuaObjectState.IsDestroyed(s.ObjectAt(L, 1));
            lua_pushboolean(L, isNull ? 1 : 0);
            return 1;
        });
    }
}
