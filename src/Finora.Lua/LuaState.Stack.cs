using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

// The stack operations the framework uses on the main thread (above the resident handler slot).
public sealed unsafe partial class LuaState
{
    /// <summary>Current stack top of the state's main thread (the state's own bottom slot not counted).</summary>
    public int LuaGetTop() => Math.Max(0, lua_gettop(L) - StackBase);

    /// <summary>Sets the stack top of the main thread (0 drops everything pushed).</summary>
    public void LuaSetTop(int top)
    {
        ThrowIfDisposed();
        if (top < 0) throw new ArgumentOutOfRangeException(nameof(top), "the stack top cannot be negative");
        top += StackBase;
        if (top > lua_gettop(L) && lua_checkstack(L, top - lua_gettop(L)) == 0) throw new LuaException("Lua stack overflow");
        lua_settop(L, top);
    }

    /// <summary>Pushes table[key] of the table at <paramref name="index"/> (plain access, no metamethods).</summary>
    public void LuaGetField(int index, string key)
    {
        ThrowIfDisposed();
        index = Absolute(index);
        if (lua_type(L, index) != LUA_TTABLE) throw new LuaException($"LuaGetField: value at {index} is a {TypeName(lua_type(L, index))}, not a table");
        lua_pushstring(L, key);
        lua_rawget(L, index);
    }

    /// <summary>Pops the top value into table[key] of the table at <paramref name="index"/> (plain access).</summary>
    public void LuaSetField(int index, string key)
    {
        ThrowIfDisposed();
        index = Absolute(index);
        if (lua_type(L, index) != LUA_TTABLE) throw new LuaException($"LuaSetField: value at {index} is a {TypeName(lua_type(L, index))}, not a table");
        lua_pushstring(L, key);
        lua_insert(L, -2);
        lua_rawset(L, index);
    }

    private int Absolute(int index) => index > 0 ? index + StackBase : index <= LUA_REGISTRYINDEX ? index : lua_gettop(L) + index + 1;
}
