using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

// Dotted names ("Module.Sub.func"): lookups, functions and tables by name, globals read and written, functions registered.
public sealed unsafe partial class LuaState
{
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
}
