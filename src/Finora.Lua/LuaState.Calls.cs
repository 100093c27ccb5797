using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

public sealed unsafe partial class LuaState
{
    internal lua_State Begin(LuaRef function, out int top)
    {
        var l = CurrentL;
        if (l == 0 || FastDepth != 0) ThrowIfDisposed();
        top = lua_gettop(l);
        function.PushTo(l);
        return l;
    }

    /// <summary>
    /// Pushes the traceback handler and then the function, for <see cref="CallPrepared"/> and
    /// <see cref="EndPrepared{T}"/>: the handler needs no moving before or after the call.
    /// </summary>
    internal lua_State BeginPrepared(LuaRef function, out int top)
    {
        var l = CurrentL;
        if (l == 0 || FastDepth != 0) ThrowIfDisposed();
        top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
        function.PushTo(l, top);
        return l;
    }

    /// <summary>
    /// Calls the function at top + 2 (handler at top + 1); results from top + 2 (none: the stack is
    /// reset to top at once, handler included); on error the stack is reset to top.
    /// </summary>
    internal void CallPrepared(lua_State l, int nargs, int nresults, int top)
    {
        if (lua_pcall(l, nargs, nresults, top + 1) != 0)
            throw PopError(l, top);
        if (nresults == 0) lua_settop(l, top);
    }

    /// <summary>The first result of <see cref="CallPrepared"/>; the stack is reset to top.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal T EndPrepared<T>(lua_State l, int top)
    {
        if (LuaMarshal.IsNumber<T>() && lua_type(l, top + 2) == LUA_TNUMBER)
        {
            var value = LuaMarshal.To<T>(this, l, top + 2);
            lua_settop(l, top);
            return value;
        }
        return EndPreparedAny<T>(l, top);
    }

    private T EndPreparedAny<T>(lua_State l, int top)
    {
        try { return LuaMarshal.To<T>(this, l, top + 2); }
        finally { lua_settop(l, top); }
    }

    /// <summary>Pushes a helper of the private table (get, set, resolve).</summary>
    internal lua_State BeginCore(string helper, out int top)
    {
        ThrowIfDisposed();
        var l = CurrentL;
        top = lua_gettop(l);
        PushCore(l);
        PushAscii(l, helper);
        lua_rawget(l, -2);
        lua_remove(l, -2);
        return l;
    }

    internal T End<T>(lua_State l, int top)
    {
        try { return LuaMarshal.To<T>(this, l, top + 1); }
        finally { lua_settop(l, top); }
    }

    /// <summary>Calls the function at top + 1 with <paramref name="args"/> and returns all results.</summary>
    internal object?[] CallPushed(lua_State l, int top, object?[]? args)
    {
        int n = args?.Length ?? 0;
        if (n > 0 && lua_checkstack(l, n + 2) == 0)
        {
            lua_settop(l, top);
            throw new LuaException("Lua stack overflow");
        }
        try
        {
            for (int i = 0; i < n; i++) LuaMarshal.PushAny(this, l, args![i]);
        }
        catch
        {
            lua_settop(l, top);
            throw;
        }
        PCall(l, n, LUA_MULTRET, top);
        int count = lua_gettop(l) - top;
        if (count == 0) return [];
        var results = new object?[count];
        for (int i = 0; i < count; i++) results[i] = LuaMarshal.ToAny(this, l, top + 1 + i);
        lua_settop(l, top);
        return results;
    }

    internal bool RawEqual(LuaRef a, LuaRef b)
    {
        var l = CurrentL;
        a.PushTo(l);
        b.PushTo(l);
        bool eq = lua_rawequal(l, -1, -2) != 0;
        lua_settop(l, -3);
        return eq;
    }

    /// <summary>
    /// Pushes the value at a global or dotted name ("Module.Sub.func"). Plain tables are walked
    /// raw; a step that needs a metatable goes through a protected lookup.
    /// </summary>
    private void PushPath(lua_State l, string name)
    {
        int top = lua_gettop(l);
        var keys = PathKeys(l, name);
        if (keys is not null)
        {
            PushPathByKeys(l, name, keys, top);
            return;
        }
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        var rest = name.AsSpan();
        while (true)
        {
            int dot = rest.IndexOf('.');
            var part = dot < 0 ? rest : rest[..dot];
            if (lua_type(l, -1) != LUA_TTABLE)
            {
                bool userdata = lua_type(l, -1) == LUA_TUSERDATA;
                lua_settop(l, top);
                if (userdata) ResolveProtected(l, name);
                else lua_pushnil(l);
                return;
            }
            PushUtf8(l, part);
            lua_rawget(l, -2);
            if (lua_type(l, -1) == LUA_TNIL && lua_getmetatable(l, -2) != 0)
            {
                lua_settop(l, top);
                ResolveProtected(l, name);
                return;
            }
            lua_remove(l, -2);
            if (dot < 0) return;
            rest = rest[(dot + 1)..];
        }
    }

    private const int MaxCachedPaths = 4096;

    /// <summary>Registry references to the interned key strings of each dotted name looked up, per state.</summary>
    private readonly Dictionary<string, int[]> _pathKeys = new(StringComparer.Ordinal);

    /// <summary>The keys of a dotted name, made once (null when the cache is full: the caller walks by text).</summary>
    private int[]? PathKeys(lua_State l, string name)
    {
        // Call sites usually pass the same literal again: no hashing then.
        if (ReferenceEquals(name, _lastPath)) return _lastPathKeys;
        if (!_pathKeys.TryGetValue(name, out var keys)) keys = AddPathKeys(l, name);
        if (keys is not null)
        {
            _lastPath = name;
            _lastPathKeys = keys;
        }
        return keys;
    }

    private string? _lastPath;
    private int[]? _lastPathKeys;

    private int[]? AddPathKeys(lua_State l, string name)
    {
        if (_pathKeys.Count >= MaxCachedPaths) return null;
        var parts = name.Split('.');
        var keys = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            PushUtf8(l, parts[i]);
            keys[i] = luaL_ref(l, LUA_REGISTRYINDEX);
        }
        _pathKeys[name] = keys;
        return keys;
    }

    /// <summary>The walk of <see cref="PushPath"/> with the keys taken from the registry instead of encoded each time.</summary>
    private void PushPathByKeys(lua_State l, string name, int[] keys, int top)
    {
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        for (int i = 0; i < keys.Length; i++)
        {
            int type = lua_type(l, -1);
            if (type != LUA_TTABLE)
            {
                lua_settop(l, top);
                if (type == LUA_TUSERDATA) ResolveProtected(l, name);
                else lua_pushnil(l);
                return;
            }
            lua_rawgeti(l, LUA_REGISTRYINDEX, keys[i]);
            lua_rawget(l, -2);
            if (lua_type(l, -1) == LUA_TNIL && lua_getmetatable(l, -2) != 0)
            {
                lua_settop(l, top);
                ResolveProtected(l, name);
                return;
            }
            lua_remove(l, -2);
        }
    }

    private void ResolveProtected(lua_State l, string name)
    {
        int top = lua_gettop(l);
        PushCore(l);
        PushAscii(l, "resolve");
        lua_rawget(l, -2);
        lua_remove(l, -2);
        lua_pushstring(l, name);
        try { PCall(l, 1, 1, top); }
        catch (LuaException)
        {
            lua_settop(l, top);
            lua_pushnil(l);
        }
    }

    /// <summary>A global or dotted-path function, or null (logged when <paramref name="beLogMiss"/>).</summary>
    public LuaFunction? GetFunction(string name, bool beLogMiss = true)
    {
        ThrowIfDisposed();
        var l = CurrentL;
        int top = lua_gettop(l);
        PushPath(l, name);
        try
        {
            if (lua_type(l, -1) == LUA_TFUNCTION) return new LuaFunction(this, l, -1);
        }
        finally { lua_settop(l, top); }
        if (beLogMiss) LogMissingFunction(name);
        return null;
    }

    /// <summary>A table at a global or dotted name, or null.</summary>
    public LuaTable? GetTable(string name)
    {
        ThrowIfDisposed();
        var l = CurrentL;
        int top = lua_gettop(l);
        PushPath(l, name);
        try { return lua_type(l, -1) == LUA_TTABLE ? new LuaTable(this, l, -1) : null; }
        finally { lua_settop(l, top); }
    }

    /// <summary>Looks up a function by name (a miss is logged) and calls it; null when it does not exist.</summary>
    public object?[]? CallFunction(string name, params object?[]? args)
    {
        ThrowIfDisposed();
        var l = CurrentL;
        int top = lua_gettop(l);
        PushPath(l, name);
        if (lua_type(l, -1) != LUA_TFUNCTION)
        {
            lua_settop(l, top);
            LogMissingFunction(name);
            return null;
        }
        return CallPushed(l, top, args);
    }

    /// <summary>Calls a function by name with two arguments and one result, without boxing.</summary>
    public TR Invoke<T1, T2, TR>(string name, T1 a1, T2 a2)
    {
        ThrowIfDisposed();
        var l = CurrentL;
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
        PushPath(l, name);
        if (lua_type(l, -1) != LUA_TFUNCTION)
        {
            lua_settop(l, top);
            LogMissingFunction(name);
            throw new LuaException("Lua function " + name + " does not exist");
        }
        LuaMarshal.Push(this, l, a1);
        LuaMarshal.Push(this, l, a2);
        CallPrepared(l, 2, 1, top);
        return EndPrepared<TR>(l, top);
    }

    /// <summary>A global value (numbers as double, tables as <see cref="LuaTable"/>), read raw.</summary>
    public object? this[string name]
    {
        get
        {
            ThrowIfDisposed();
            var l = CurrentL;
            int top = lua_gettop(l);
            PushPath(l, name);
            try { return LuaMarshal.ToAny(this, l, -1); }
            finally { lua_settop(l, top); }
        }
        set
        {
            ThrowIfDisposed();
            var l = CurrentL;
            int top = lua_gettop(l);
            int dot = name.LastIndexOf('.');
            if (dot < 0) lua_pushvalue(l, LUA_GLOBALSINDEX);
            else PushTableAt(l, name[..dot]);
            lua_pushstring(l, name[(dot + 1)..]);
            try { LuaMarshal.PushAny(this, l, value); }
            catch { lua_settop(l, top); throw; }
            lua_rawset(l, -3);
            lua_settop(l, top);
        }
    }

    /// <summary>Registers a managed function as a global (or dotted path) Lua function.</summary>
    public void RegisterFunction(string name, LuaCallback function)
    {
        ThrowIfDisposed();
        var l = L;
        int top = lua_gettop(l);
        int dot = name.LastIndexOf('.');
        if (dot < 0) lua_pushvalue(l, LUA_GLOBALSINDEX);
        else PushTableAt(l, name[..dot]);
        lua_pushstring(l, name[(dot + 1)..]);
        LuaCallbacks.Push(this, l, function, name);
        lua_rawset(l, -3);
        lua_settop(l, top);
    }

    // ------------------------------------------------------------ the stack operations the framework uses

    /// <summary>Current stack top of the state's main thread.</summary>
    public int LuaGetTop() => lua_gettop(L);

    /// <summary>Sets the stack top of the main thread (0 drops everything).</summary>
    public void LuaSetTop(int top)
    {
        ThrowIfDisposed();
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

    private int Absolute(int index) => index > 0 || index <= LUA_REGISTRYINDEX ? index : lua_gettop(L) + index + 1;
}
