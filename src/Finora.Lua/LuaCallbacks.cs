using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Finora.Lua.Interop;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

/// <summary>
/// The table of managed functions callable from Lua. Lua holds the native thunk of the function's id
/// (or, for high ids, a C closure of the trampoline with the id as its upvalue); both call <see cref="Dispatch"/>,
/// which never lets an exception escape and reports failures for the trampoline to raise.
/// </summary>
internal static unsafe class LuaCallbacks
{
    private struct Entry
    {
        public LuaState? State;
        public LuaCallback? Function;
        public string Name;
    }

    private static readonly object Gate = new();
    private static Entry[] s_entries = new Entry[1024];
    private static readonly Stack<int> FreeIds = new();
    private static int s_next = 1;
    private static bool s_dispatchSet;

    public static void EnsureDispatch()
    {
        if (s_dispatchSet) return;
        lock (Gate)
        {
            if (s_dispatchSet) return;
            FinoraNative.finora_set_dispatch(&Dispatch);
            s_dispatchSet = true;
        }
    }

    /// <summary>Registers a function for a state and returns its id.</summary>
    public static int Register(LuaState state, LuaCallback function, string name)
    {
        lock (Gate)
        {
            int id = FreeIds.Count > 0 ? FreeIds.Pop() : s_next++;
            if (id >= s_entries.Length)
            {
                var grown = new Entry[s_entries.Length * 2];
                Array.Copy(s_entries, grown, s_entries.Length);
                s_entries = grown;
            }
            s_entries[id] = new Entry { State = state, Function = EntryFunction(function, id), Name = name };
            state.TrackCallback(id);
            return id;
        }
    }

    /// <summary>
    /// What the entry calls: the function itself or, for a member not compiled yet, a first call that
    /// compiles it and puts the compiled callback into the entry (no extra step on later calls).
    /// </summary>
    private static LuaCallback EntryFunction(LuaCallback function, int id)
    {
        if (function.Target is not LuaDeferredCallback deferred) return function;
        if (deferred.IfCompiled is { } compiled) return compiled;
        LuaCallback? first = null;
        first = (state, L) =>
        {
            var fn = deferred.Compiled();
            lock (Gate)
                if (ReferenceEquals(s_entries[id].Function, first)) s_entries[id].Function = fn;
            return fn(state, L);
        };
        return first;
    }

    public static void Free(int id)
    {
        lock (Gate)
        {
            s_entries[id] = default;
            FreeIds.Push(id);
        }
    }

    public static string NameOf(int id) => s_entries[id].Name ?? "?";

    /// <summary>What the entry of <paramref name="state"/>'s function <paramref name="name"/> calls (tests check that a compiled member is called directly).</summary>
    internal static LuaCallback? FunctionOf(LuaState state, string name)
    {
        lock (Gate) return s_entries.FirstOrDefault(e => ReferenceEquals(e.State, state) && e.Name == name).Function;
    }

    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Dispatch(lua_State L, int id)
    {
        LuaState? state = null;
        lua_State previous = 0;
        try
        {
            ref var entry = ref s_entries[id];
            state = entry.State;
            if (state is null || state.IsDisposed)
                return PushError(L, "function called on a closed Lua state");
            if (state.CallbackDepth >= LuaSettings.ReentryCheckDepth && !MayReenter(state))
                return PushError(L, LuaStackOverflowException.Text);
            previous = state.CurrentL;
            state.CurrentL = L;
            state.CallbackDepth++;
            int n = entry.Function!(state, L);
            state.CallbackDepth--;
            state.CurrentL = previous;
            return n;
        }
        catch (Exception e)
        {
            if (state is not null && previous != 0)
            {
                state.CurrentL = previous;
                state.CallbackDepth--;
            }
            // An overflow from deeper down goes on as it is: its text already has a position and a traceback.
            try { return e is LuaStackOverflowException ? PushValueError(L, e.Message) : PushError(L, Describe(e, id)); }
            catch { return PushErrorBytes(L); }
        }
    }

    /// <summary>
    /// Whether one more nested callback may run: below <see cref="LuaSettings.MaxCallbackDepth"/> and with
    /// enough of the thread's stack left for the managed and native frames of another level.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool MayReenter(LuaState state) =>
        state.CallbackDepth < LuaSettings.MaxCallbackDepth && RuntimeHelpers.TryEnsureSufficientExecutionStack();

    private static string Describe(Exception e, int id)
    {
        if (e is LuaArgumentException a) return a.Describe(NameOf(id));
        if (e is LuaException) return e.Message;
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return $"{NameOf(id)}: {e.GetType().Name}: {e.Message}";
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static int PushError(lua_State L, string message)
    {
        lua_pushstring(L, message);
        return -1;
    }

    /// <summary>Pushes an error value that is raised as it is (no position added).</summary>
    private static int PushValueError(lua_State L, string message)
    {
        lua_pushstring(L, message);
        return -2;
    }

    private static int PushErrorBytes(lua_State L)
    {
        ReadOnlySpan<byte> text = "error while reporting an error"u8;
        fixed (byte* p = text) lua_pushlstring(L, p, (nuint)text.Length);
        return -1;
    }

    /// <summary>Pushes a C function that enters <paramref name="function"/>: its thunk, or a closure of the trampoline.</summary>
    public static void Push(LuaState state, lua_State L, LuaCallback function, string name)
    {
        int id = Register(state, function, name);
        var thunk = FinoraNative.finora_thunk(id);
        if (thunk != 0)
        {
            lua_pushcclosure(L, thunk, 0);
            return;
        }
        lua_pushinteger(L, id);
        lua_pushcclosure(L, s_trampoline != 0 ? s_trampoline : (s_trampoline = FinoraNative.Trampoline), 1);
    }

    private static lua_CFunction s_trampoline;
}
