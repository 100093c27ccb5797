using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

/// <summary>A Lua table held from C#: get and set fields (metatables honoured), call functions by name.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, lua_State L, int idx) : base(state, L, idx) { }

    internal LuaTable(LuaState state, int reference, int slot) : base(state, reference, slot) { }

    /// <summary>Field by name (numbers come back as double).</summary>
    public object? this[string key]
    {
        get => Get<string, object?>(key);
        set => Set(key, value);
    }

    /// <summary>Array element (1-based, as in Lua).</summary>
    public object? this[int index]
    {
        get => Get<int, object?>(index);
        set => Set(index, value);
    }

    /// <summary>Reads t[key] through a protected call (a metatable's __index may run).</summary>
    public TV Get<TK, TV>(TK key)
    {
        var L = State.BeginCore("get", out int top);
        PushTo(L);
        LuaMarshal.Push(State, L, key);
        State.PCall(L, 2, 1, top);
        return State.End<TV>(L, top);
    }

    /// <summary>Writes t[key] = value through a protected call.</summary>
    public void Set<TK, TV>(TK key, TV value)
    {
        var L = State.BeginCore("set", out int top);
        PushTo(L);
        LuaMarshal.Push(State, L, key);
        LuaMarshal.Push(State, L, value);
        State.PCall(L, 3, 0, top);
    }

    /// <summary>The function in field <paramref name="name"/>, or null.</summary>
    public LuaFunction? GetLuaFunction(string name) => Get<string, object?>(name) as LuaFunction;

    /// <summary>Calls t[name](args...); returns the results, or null when there is no such function.</summary>
    public object?[]? Call(string name, params object?[]? args)
    {
        using var f = GetLuaFunction(name);
        return f?.Invoke(args);
    }

    /// <summary>Calls t[name](t, args...) (a method call); returns the results, or null when there is no such function.</summary>
    public object?[]? CallMethod(string name, params object?[]? args)
    {
        using var f = GetLuaFunction(name);
        if (f is null) return null;
        var all = new object?[(args?.Length ?? 0) + 1];
        all[0] = this;
        args?.CopyTo(all, 1);
        return f.Invoke(all);
    }

    /// <summary>Length as Lua's # gives it for a plain table.</summary>
    public int Length
    {
        get
        {
            var L = State.CurrentL;
            PushTo(L);
            var n = (int)lua_objlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>Every key and value (raw, no metatables); keys and numbers as <see cref="LuaMarshal.ToAny"/> reads them.</summary>
    public List<KeyValuePair<object, object?>> ToList()
    {
        var L = State.CurrentL;
        var list = new List<KeyValuePair<object, object?>>();
        int top = lua_gettop(L);
        PushTo(L);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            list.Add(new(LuaMarshal.ToAny(State, L, -2)!, LuaMarshal.ToAny(State, L, -1)));
            lua_settop(L, -2);
        }
        lua_settop(L, top);
        return list;
    }
}
