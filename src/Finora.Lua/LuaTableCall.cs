using Finora.Engine;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

/// <summary>
/// Calls a function found by name in a Lua table as a method (the table is the first argument).
/// The lookup honours metatables (class tables behind <c>__index</c>) and nothing allocates on the
/// managed side. A missing function or a Lua error is logged and yields no result.
/// </summary>
internal static unsafe class LuaTableCall
{
    /// <summary>Calls <c>t:name()</c>.</summary>
    public static void Call(LuaTable? table, string name)
    {
        if (!Begin(table, name, out var state, out var l, out var top)) return;
        Finish(state, l, 1, 0, top, name);
    }

    /// <summary>Calls <c>t:name(a1)</c>.</summary>
    public static void Call<T1>(LuaTable? table, string name, T1 a1)
    {
        if (!Begin(table, name, out var state, out var l, out var top)) return;
        LuaMarshal.Push(state, l, a1);
        Finish(state, l, 2, 0, top, name);
    }

    /// <summary>Calls <c>t:name(a1, a2, a3)</c> and returns its first result when it is a number, else NaN.</summary>
    public static double CallForNumber<T1, T2, T3>(LuaTable? table, string name, T1 a1, T2 a2, T3 a3)
    {
        if (!Begin(table, name, out var state, out var l, out var top)) return double.NaN;
        LuaMarshal.Push(state, l, a1);
        LuaMarshal.Push(state, l, a2);
        LuaMarshal.Push(state, l, a3);
        if (!Finish(state, l, 4, 1, top, name)) return double.NaN;
        var result = lua_type(l, top + 1) == LUA_TNUMBER ? lua_tonumber(l, top + 1) : double.NaN;
        lua_settop(l, top);
        return result;
    }

    /// <summary>Calls <c>t:name(a1)</c>; true with the first result when it is a <typeparamref name="TR"/> value.</summary>
    public static bool TryCall<T1, TR>(LuaTable? table, string name, T1 a1, out TR result) where TR : struct
    {
        result = default;
        if (!Begin(table, name, out var state, out var l, out var top)) return false;
        LuaMarshal.Push(state, l, a1);
        if (!Finish(state, l, 2, 1, top, name)) return false;
        var found = LuaMarshal.TryToStruct(state, l, top + 1, out result);
        lua_settop(l, top);
        if (found) return true;
        Debug.LogError("Lua function " + name + " did not return a " + typeof(TR).Name);
        return false;
    }

    // Pushes t[name] and t; false (stack unchanged) when there is no table, no such function or no state.
    private static bool Begin(LuaTable? table, string name, out LuaState state, out lua_State l, out int top)
    {
        state = null!;
        l = 0;
        top = 0;
        if (table == null) return false;
        state = table.State;
        if (!table.IsAlive)
        {
            Debug.LogWarning("Lua function " + name + ": the table's Lua state is closed");
            return false;
        }
        try
        {
            l = state.BeginCore("get", out top);
            table.PushTo(l);
            lua_pushstring(l, name);
            state.PCall(l, 2, 1, top);
        }
        catch (LuaException e)
        {
            Debug.LogError(e.Message);
            return false;
        }
        if (lua_type(l, -1) != LUA_TFUNCTION)
        {
            lua_settop(l, top);
            Debug.LogWarning("Lua function " + name + " does not exist in the table");
            return false;
        }
        table.PushTo(l);
        return true;
    }

    private static bool Finish(LuaState state, lua_State l, int nargs, int nresults, int top, string name)
    {
        try
        {
            state.PCall(l, nargs, nresults, top);
            return true;
        }
        catch (LuaException e)
        {
            Debug.LogError("Lua function " + name + ": " + e.Message);
            return false;
        }
    }
}
