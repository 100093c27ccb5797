using Finora.Engine;
using Finora.Lua.Interop;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

/// <summary>
/// One Lua state with the standard libraries, the script loader hooked into <c>require</c>,
/// <c>dofile</c> and <c>loadfile</c>, and the object and class machinery of the binding layer.
/// Main thread only. C# enters Lua only through protected calls.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly object StatesGate = new();
    private static readonly Dictionary<int, LuaState> States = new();
    private static int s_nextId;

    private readonly List<int> _callbacks = new();
    private int _tracebackRef;
    private int _coreRef;
    private int _objectsRef;
    private bool _started;

    /// <summary>The state's main thread.</summary>
    public lua_State L { get; private set; }

    /// <summary>The thread of the innermost managed callback running now (a coroutine's thread or <see cref="L"/>).</summary>
    internal lua_State CurrentL;

    internal readonly int Id;

    /// <summary>Managed callbacks running now (Lua called C#); zero when C# runs at the bottom of the main thread.</summary>
    internal int CallbackDepth;

    /// <summary>
    /// Slot of the main thread that holds the traceback handler for calls made from the bottom of the
    /// main thread (0 until it is in place). Every call made there passes it as the message handler.
    /// </summary>
    private int _residentHandler;

    /// <summary>Above zero while a [LuaFast] member runs: LuaJIT must not be re-entered then.</summary>
    internal int FastDepth;
    /// <summary>Set by a failed fast call (tested by the Lua wrappers), with its message.</summary>
    internal readonly int* FastFailed = (int*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(sizeof(int));
    internal string? FastMessage;
    internal readonly LuaObjectCache Objects = new();

    /// <summary>True once <see cref="Dispose"/> has closed the state.</summary>
    public bool IsDisposed => L == 0;

    /// <summary>Creates a state with Lua's standard libraries and the layer's loader and object machinery.</summary>
    public LuaState()
    {
        LuaLibraryResolver.EnsureLoaded();
        LuaCallbacks.EnsureDispatch();
        L = luaL_newstate();
        if (L == 0) throw new LuaException("luaL_newstate failed (out of memory)");
        CurrentL = L;
        lock (StatesGate)
        {
            Id = ++s_nextId;
            States[Id] = this;
        }
        luaL_openlibs(L);
        lua_settop(L, 0);
        InstallInterrupts();
        InstallCore();
        InstallLoader();
        LuaGlobals.Install(this);
        lua_settop(L, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        _residentHandler = 1;
    }

    /// <summary>The state that owns a state id (from a userdata), or null.</summary>
    internal static LuaState? FromId(int id)
    {
        lock (StatesGate) return States.TryGetValue(id, out var s) ? s : null;
    }

    private void InstallCore()
    {
        // debug.traceback is the message handler until core.lua has made the host's own.
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        PushAscii(L, "debug");
        lua_rawget(L, -2);
        PushAscii(L, "traceback");
        lua_rawget(L, -2);
        _tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, 0);

        // Object userdata cache: id -> userdata, weak values so Lua alone decides their lifetime.
        lua_newtable(L);
        lua_newtable(L);
        PushAscii(L, "__mode");
        PushAscii(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _objectsRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_newtable(L);
        _coreRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _coreRef);
        // core.luajit: the FFI fast path exists (LuaJIT only; Lua 5.1 keeps the ordinary calls).
        PushAscii(L, "luajit");
        lua_pushboolean(L, LuaLibraryResolver.IsLuaJit ? 1 : 0);
        lua_rawset(L, -3);
        RunBootstrap("core.lua", 1, 0);
        PushCore(L);
        PushAscii(L, "missing");
        lua_rawget(L, -2);
        _missingRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, 0);
        SetCoreFunction("fastError", LuaFastCalls.TakeError);
        SetCoreFunction("logError", static (s, l) =>
        {
            Debug.LogError(DescribeValue(l, 1));
            return 0;
        });
        SetCoreFunction("logInfo", static (s, l) =>
        {
            Debug.Log(DescribeValue(l, 1));
            return 0;
        });

        // From here on core.traceback (error values described, one traceback) is the message handler.
        PushCore(L);
        PushAscii(L, "traceback");
        lua_rawget(L, -2);
        luaL_unref(L, LUA_REGISTRYINDEX, _tracebackRef);
        _tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, 0);

        SetCoreCFunction("finalizerEnter", FinoraNative.FinalizerEnter);
        SetCoreCFunction("finalizerLeave", FinoraNative.FinalizerLeave);
        PushCore(L);
        RunBootstrap("finalizers.lua", 1, 0);
        PushCore(L);
        RunBootstrap("print.lua", 1, 0);
        InstallPrint();
        PushCore(L);
        RunBootstrap("forms.lua", 1, 0);
        if (LuaLibraryResolver.IsLuaJit) RunBootstrap("nesting.lua", 0, 0);
        PushCore(L);
        _deferredRef = CoreRef("deferred");
        _bytesMetaRef = CoreRef("bytesMeta");
        _textMetaRef = CoreRef("textMeta");
        lua_settop(L, 0);
    }

    /// <summary>The global print: the native one, writing through core.printLine (print.lua).</summary>
    private void InstallPrint()
    {
        int top = lua_gettop(L);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        PushAscii(L, "print");
        PushCore(L);
        PushAscii(L, "printLine");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_pushcclosure(L, FinoraNative.Print, 1);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>A registry reference to core[name] (the private table on top of the stack).</summary>
    private int CoreRef(string name)
    {
        PushAscii(L, name);
        lua_rawget(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private int _bytesMetaRef = LUA_NOREF;
    private int _textMetaRef = LUA_NOREF;

    /// <summary>Which <see cref="LuaStringForms"/> wrapper the table at <paramref name="idx"/> is (None for other tables).</summary>
    internal int StringFormAt(lua_State l, int idx)
    {
        if (lua_getmetatable(l, idx) == 0) return LuaStringForms.None;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _bytesMetaRef);
        bool bytes = lua_rawequal(l, -1, -2) != 0;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _textMetaRef);
        bool text = lua_rawequal(l, -1, -3) != 0;
        lua_settop(l, -4);
        return bytes ? LuaStringForms.Bytes : text ? LuaStringForms.Text : LuaStringForms.None;
    }

    /// <summary>Registry reference to core.deferred: log lines of finalizers waiting for a safe point.</summary>
    private int _deferredRef = LUA_NOREF;

    /// <summary>Logs what finalizers left in core.deferred (pairs of level and text) and empties it.</summary>
    private void LogDeferred(lua_State l)
    {
        if (_deferredRef == LUA_NOREF) return;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _deferredRef);
        int n = (int)lua_objlen(l, -1);
        if (n == 0)
        {
            lua_settop(l, -2);
            return;
        }
        var lines = new List<(bool Error, string Text)>(n / 2);
        for (int i = 1; i + 1 <= n; i += 2)
        {
            lua_rawgeti(l, -1, i);
            bool error = lua_tonumber(l, -1) == 2;
            lua_rawgeti(l, -2, i + 1);
            lines.Add((error, ReadString(l, -1) ?? ""));
            lua_settop(l, -3);
        }
        for (int i = n; i >= 1; i--)
        {
            lua_pushnil(l);
            lua_rawseti(l, -2, i);
        }
        lua_settop(l, -2);
        foreach (var (error, text) in lines)
        {
            if (error) Debug.LogError(text);
            else Debug.Log(text);
        }
    }

    /// <summary>A value as log text: strings and numbers as they are, anything else described by its type.</summary>
    internal static string DescribeValue(lua_State l, int idx) =>
        ReadString(l, idx) ?? "(" + TypeName(lua_type(l, idx)) + " value)";

    /// <summary>Stores a C function of the native helper in the private table under <paramref name="name"/>.</summary>
    private void SetCoreCFunction(string name, lua_CFunction function)
    {
        PushCore(L);
        PushAscii(L, name);
        lua_pushcclosure(L, function, 0);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>Stores a managed function in the private table under <paramref name="name"/>.</summary>
    internal void SetCoreFunction(string name, LuaCallback function)
    {
        var l = L;
        PushCore(l);
        PushAscii(l, name);
        LuaCallbacks.Push(this, l, function, name);
        lua_rawset(l, -3);
        lua_settop(l, -2);
    }

    /// <summary>Started: the bootstrap scripts have run.</summary>
    public bool IsStarted => _started;

    /// <summary>Runs one of the layer's embedded scripts with <paramref name="nargs"/> values already pushed.</summary>
    internal void RunBootstrap(string name, int nargs, int nresults)
    {
        var bytes = LuaBootstrap.Read(name);
        var chunkName = CString("@finora/" + name);
        var top = lua_gettop(L) - nargs;
        fixed (byte* b = bytes)
        fixed (byte* n = chunkName)
        {
            if (luaL_loadbuffer(L, b, (nuint)bytes.Length, n) != 0)
                throw PopError(L, top);
        }
        lua_insert(L, -nargs - 1);
        PCall(L, nargs, nresults, top);
    }

    /// <summary>Runs the layer's own bootstrap scripts: frame events, coroutine helpers.</summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (_started) return;
        _started = true;
        PushCore(L);
        RunBootstrap("events.lua", 1, 0);
        PushCore(L);
        RunBootstrap("coroutine.lua", 1, 0);
    }

    /// <summary>Pushes the binding layer's private table (class helpers).</summary>
    internal void PushCore(lua_State l) => lua_rawgeti(l, LUA_REGISTRYINDEX, _coreRef);

    internal void PushObjectCache(lua_State l) => lua_rawgeti(l, LUA_REGISTRYINDEX, _objectsRef);

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments under a protected call with the
    /// traceback handler; results replace them. <paramref name="top"/> is the stack top before the
    /// function was pushed: on error the stack is reset to it and a <see cref="LuaException"/> thrown.
    /// </summary>
    internal void PCall(lua_State l, int nargs, int nresults, int top)
    {
        if (FastDepth != 0) ThrowFastReentry();
        if (top >= 1 && UsesResidentHandler(l))
        {
            if (ProtectedCall(l, nargs, nresults, _residentHandler) != 0)
                throw PopError(l, top);
            return;
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
        lua_insert(l, top + 1);
        if (ProtectedCall(l, nargs, nresults, top + 1) != 0)
            throw PopError(l, top);
        lua_remove(l, top + 1);
    }

    /// <summary>True when a call on <paramref name="l"/> is made from the bottom of the main thread, where the handler is resident.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool UsesResidentHandler(lua_State l) => l == L && CallbackDepth == 0 && _residentHandler != 0;

    /// <summary>
    /// The message handler for a call about to be pushed at <paramref name="top"/> + 1: the resident one,
    /// or (inside callbacks and coroutines) a copy pushed now, which moves the function up one slot.
    /// A main stack cleared below the resident slot gets the handler back first.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int PushHandler(lua_State l, ref int top)
    {
        if (UsesResidentHandler(l))
        {
            if (top >= _residentHandler) return _residentHandler;
            return RestoreResidentHandler(l, ref top);
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
        return top + 1;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int RestoreResidentHandler(lua_State l, ref int top)
    {
        lua_settop(l, 0);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _tracebackRef);
        top = _residentHandler;
        return _residentHandler;
    }

    /// <summary>Slots of the main thread below what <see cref="LuaGetTop"/> and <see cref="LuaSetTop"/> count (the resident handler).</summary>
    private int StackBase => CallbackDepth == 0 ? _residentHandler : 0;

    /// <summary>
    /// Turns the error value on top into a <see cref="LuaException"/> and resets the stack to <paramref name="top"/>;
    /// inside a callback a C stack overflow becomes a <see cref="LuaStackOverflowException"/>.
    /// </summary>
    internal Exception PopError(lua_State l, int top)
    {
        string text;
        if (lua_type(l, -1) == LUA_TSTRING) text = ReadString(l, -1)!;
        else if (lua_type(l, -1) == LUA_TNIL) text = "(error object is a nil value)";
        else text = "(error object is a " + TypeName(lua_type(l, -1)) + " value)";
        lua_settop(l, top);
        if (CallbackDepth > 0 && LuaStackOverflowException.IsOverflow(text)) return new LuaStackOverflowException(text);
        var at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text, text[(at + 1)..]);
    }

    /// <summary>Releases what Lua's collector and C# have let go since the last call (object userdata, dropped references).</summary>
    public void ReleasePending()
    {
        if (L == 0) return;
        Objects.DrainReleased(Id);
        if (CallbackDepth == 0) LogDeferred(L);
        SweepTracked();
    }


    internal void TrackCallback(int id) => _callbacks.Add(id);

    /// <summary>Lua heap in use, in kilobytes (<c>collectgarbage("count")</c>).</summary>
    public double MemoryKb => L == 0 ? 0 : lua_gc(L, LUA_GCCOUNT, 0) + lua_gc(L, LUA_GCCOUNTB, 0) / 1024.0;

    /// <summary>Runs a complete garbage-collection cycle, then releases the objects it freed.</summary>
    public void Collect()
    {
        ThrowIfDisposed();
        lua_gc(L, LUA_GCCOLLECT, 0);
        ReleasePending();
    }

    /// <summary>Same as <see cref="Collect"/>; kept under the name the framework uses.</summary>
    public void LuaGC() => Collect();

    /// <summary>Closes the state and releases every object, callback and reference held for it.</summary>
    public void Dispose()
    {
        if (L == 0) return;
        var l = L;
        LuaCoroutines.Forget(this);
        // Out of the table first: the watchdog only touches states it finds there (under the gate).
        lock (StatesGate) States.Remove(Id);
        lua_close(l);
        System.Runtime.InteropServices.NativeMemory.Free(FastFailed);
        System.Runtime.InteropServices.NativeMemory.Free(Interrupts);
        L = 0;
        CurrentL = 0;
        Objects.DrainReleased(Id);
        foreach (var id in _callbacks) LuaCallbacks.Free(id);
        _callbacks.Clear();
        Objects.Clear();
        ClassesCleared();
        _pathKeys.Clear();
        ForgetCallers();
        ForgetTracked();
        _lastPath = null;
        _lastPathKeys = null;
    }

    internal void ThrowIfDisposed()
    {
        if (L == 0) throw new ObjectDisposedException(nameof(LuaState), "the Lua state has been disposed");
        if (FastDepth != 0) ThrowFastReentry();
    }

    /// <summary>LuaJIT cannot be re-entered from an FFI call: a [LuaFast] member must not use the state.</summary>
    internal static void ThrowFastReentry() =>
        throw new LuaException("a [LuaFast] member may not call into Lua; remove the attribute from it");

    internal static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "unknown",
    };

    /// <summary>Reads a Lua string (or number) as UTF-8 text; null for other types.</summary>
    internal static string? ReadString(lua_State l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNUMBER)
        {
            var d = lua_tonumber(l, idx);
            return d.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (t != LUA_TSTRING) return null;
        var p = lua_tolstring(l, idx, out var len);
        return System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    internal static void PushAscii(lua_State l, string s) => PushUtf8(l, s);

    internal static void Log(string message) => Debug.LogError(message);
}
