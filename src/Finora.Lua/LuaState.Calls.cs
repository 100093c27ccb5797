using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

// Calls from C# into Lua: through held references, prepared calls, and by name through cached callers.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Pushes the function for <see cref="CallPrepared"/> and <see cref="EndPrepared{T}"/>, after a
    /// copy of the traceback handler when the resident one cannot be used (<paramref name="handler"/>
    /// is then top + 1); the handler needs no moving before or after the call.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal lua_State BeginPrepared(LuaRef function, out int top, out int handler)
    {
        var l = CurrentL;
        if (l == 0 || FastDepth != 0) ThrowIfDisposed();
        top = lua_gettop(l);
        handler = PushHandler(l, ref top);
        function.PushTo(l, top);
        return l;
    }

    /// <summary>
    /// Calls the function pushed after <paramref name="top"/> (and the handler); on error the stack is
    /// reset to top. With no results the stack is back at top at once.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void CallPrepared(lua_State l, int nargs, int nresults, int top, int handler)
    {
        if (ProtectedCall(l, nargs, nresults, handler) != 0)
            throw PopError(l, top);
        if (nresults == 0 && handler > top) lua_settop(l, top);
    }

    /// <summary>The first result of <see cref="CallPrepared"/>; the stack is reset to top.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal T EndPrepared<T>(lua_State l, int top, int handler)
    {
        int at = FirstResult(top, handler);
        if (LuaMarshal.IsNumber<T>() && LuaMarshal.TryNumber(l, at, out var number))
        {
            lua_settop(l, top);
            return LuaMarshal.FromNumber<T>(number);
        }
        return EndPreparedAny<T>(l, top, at);
    }

    /// <summary>Slot of a call's first result: above the function's slot, and above a pushed handler copy.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int FirstResult(int top, int handler) => handler > top ? top + 2 : top + 1;

    private T EndPreparedAny<T>(lua_State l, int top, int at)
    {
        try { return LuaMarshal.To<T>(this, l, at); }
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

    /// <summary>
    /// Calls the function pushed by <see cref="BeginPrepared"/> (or after <see cref="PushHandler"/>) with
    /// <paramref name="args"/> and returns all results; for a caller of a dotted name
    /// (<paramref name="byName"/>), null when there was no function to call.
    /// </summary>
    internal object?[]? CallPreparedAll(lua_State l, int top, int handler, object?[]? args, bool byName = false)
    {
        int n = args?.Length ?? 0;
        if (n > 0) PushArguments(l, top, args!);
        if (ProtectedCall(l, n, LUA_MULTRET, handler) != 0)
            throw PopError(l, top);
        int first = FirstResult(top, handler);
        int count = lua_gettop(l) - first + 1;
        if (count == 0)
        {
            if (handler > top) lua_settop(l, top);
            return [];
        }
        return ReadResults(l, top, first, count, byName);
    }

    private void PushArguments(lua_State l, int top, object?[] args)
    {
        if (lua_checkstack(l, args.Length + 2) == 0)
        {
            lua_settop(l, top);
            throw new LuaException("Lua stack overflow");
        }
        try
        {
            foreach (var a in args) LuaMarshal.PushAny(this, l, a);
        }
        catch
        {
            lua_settop(l, top);
            throw;
        }
    }

    /// <summary>Results from <paramref name="first"/> on as values (a caller's missing marker as null); the stack is reset to top.</summary>
    private object?[]? ReadResults(lua_State l, int top, int first, int count, bool byName)
    {
        if (byName && count == 1 && IsMissing(l, first))
        {
            lua_settop(l, top);
            return null;
        }
        var results = new object?[count];
        for (int i = 0; i < count; i++) results[i] = LuaMarshal.ToAny(this, l, first + i);
        lua_settop(l, top);
        return results;
    }

    /// <summary>Calls the function at top + 1 with <paramref name="args"/> and returns all results.</summary>
    internal object?[] CallPushed(lua_State l, int top, object?[]? args)
    {
        int n = args?.Length ?? 0;
        if (n > 0) PushArguments(l, top, args!);
        PCall(l, n, LUA_MULTRET, top);
        int count = lua_gettop(l) - top;
        if (count == 0) return [];
        return ReadResults(l, top, top + 1, count, byName: false)!;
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

    /// <summary>Looks up a function by name (a miss is logged) and calls it; null when it does not exist.</summary>
    public object?[]? CallFunction(string name, params object?[]? args)
    {
        var l = CurrentL;
        if (l == 0 || FastDepth != 0) ThrowIfDisposed();
        int caller = CallerOf(name, args?.Length ?? 0);
        int top = lua_gettop(l);
        int handler = PushHandler(l, ref top);
        lua_rawgeti(l, LUA_REGISTRYINDEX, caller);
        var results = CallPreparedAll(l, top, handler, args, byName: true);
        if (results is null) LogMissingFunction(name);
        return results;
    }

    /// <summary>Calls a function by name with two arguments and one result, without boxing.</summary>
    public TR Invoke<T1, T2, TR>(string name, T1 a1, T2 a2)
    {
        var l = CurrentL;
        if (l == 0 || FastDepth != 0) ThrowIfDisposed();
        int caller = CallerOf(name, 2);
        int top = lua_gettop(l);
        int handler = PushHandler(l, ref top);
        lua_rawgeti(l, LUA_REGISTRYINDEX, caller);
        LuaMarshal.Push(this, l, a1);
        LuaMarshal.Push(this, l, a2);
        CallPrepared(l, 2, 1, top, handler);
        int at = FirstResult(top, handler);
        if (LuaMarshal.IsNumber<TR>() && LuaMarshal.TryNumber(l, at, out var number))
        {
            lua_settop(l, top);
            return LuaMarshal.FromNumber<TR>(number);
        }
        if (IsMissing(l, at))
        {
            lua_settop(l, top);
            LogMissingFunction(name);
            throw new LuaException("Lua function " + name + " does not exist");
        }
        return EndPreparedAny<TR>(l, top, at);
    }

    /// <summary>Callers of fewer arguments than this take them as parameters; the last one takes any number.</summary>
    private const int CallerShapes = 5;

    /// <summary>
    /// Registry references to the callers of the dotted names called so far (see core.caller), per
    /// argument count (0 to 3, then one for any more); LUA_NOREF where none is made yet.
    /// </summary>
    private readonly Dictionary<string, int[]> _callers = new(StringComparer.Ordinal);
    private string? _lastCallerName;
    private int[]? _lastCallers;
    private int _missingRef = LUA_NOREF;

    /// <summary>The caller of a dotted name for <paramref name="nargs"/> arguments, made once; the cache starts over when it is full.</summary>
    private int CallerOf(string name, int nargs)
    {
        int shape = Math.Min(nargs, CallerShapes - 1);
        // Call sites usually pass the same literal again: no hashing then.
        var callers = ReferenceEquals(name, _lastCallerName) ? _lastCallers! : CallersOf(name);
        int caller = callers[shape];
        if (caller == LUA_NOREF) callers[shape] = caller = MakeCaller(name, shape == CallerShapes - 1 ? CallerShapes : shape);
        return caller;
    }

    private int[] CallersOf(string name)
    {
        if (!_callers.TryGetValue(name, out var callers))
        {
            if (_callers.Count >= MaxCachedPaths) ForgetCallers();
            callers = new int[CallerShapes];
            Array.Fill(callers, LUA_NOREF);
            _callers[name] = callers;
        }
        _lastCallerName = name;
        _lastCallers = callers;
        return callers;
    }

    private int MakeCaller(string name, int nargs)
    {
        var l = BeginCore("caller", out int top);
        var parts = name.Split('.');
        lua_createtable(l, parts.Length, 0);
        for (int i = 0; i < parts.Length; i++)
        {
            PushUtf8(l, parts[i]);
            lua_rawseti(l, -2, i + 1);
        }
        lua_pushnumber(l, nargs);
        PCall(l, 2, 1, top);
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    private void ForgetCallers()
    {
        if (L != 0)
            foreach (var callers in _callers.Values)
                foreach (var caller in callers)
                    if (caller != LUA_NOREF) luaL_unref(L, LUA_REGISTRYINDEX, caller);
        _callers.Clear();
        _lastCallerName = null;
        _lastCallers = null;
    }

    /// <summary>True when the value at <paramref name="idx"/> is the marker a caller returns for a missing function.</summary>
    private bool IsMissing(lua_State l, int idx)
    {
        if (lua_type(l, idx) != LUA_TTABLE) return false;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _missingRef);
        bool missing = lua_rawequal(l, idx, -1) != 0;
        lua_settop(l, -2);
        return missing;
    }
}
