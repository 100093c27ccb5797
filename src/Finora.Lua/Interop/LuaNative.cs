global using lua_State = nint;
global using lua_CFunction = nint;
global using lua_Number = double;
global using lua_Integer = nint;
global using size_t = nuint;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Finora.Lua.Interop;

/// <summary>
/// The Lua 5.1 C API as LuaJIT 2.1 and PUC Lua 5.1 export it, each function declared once.
/// <c>SuppressGCTransition</c> marks the short calls that cannot enter managed code: they skip the GC transition
/// (allocation may run finalisers, but those are the native <c>finora_gc</c> or guarded Lua ones that refuse C#).
/// Nothing here may be called where it could raise a Lua error outside a protected call.
/// </summary>
public static unsafe class LuaNative
{
    /// <summary>Logical library name; <see cref="LuaLibraryResolver"/> maps it to the interpreter.</summary>
    public const string Lib = "finora-lua-interpreter";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    public const int LUA_REFNIL = -1;
    public const int LUA_NOREF = -2;

    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // State
    [DllImport(Lib)] public static extern lua_State luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(lua_State L);
    [DllImport(Lib)] public static extern void luaL_openlibs(lua_State L);
    [DllImport(Lib)] public static extern lua_State lua_newthread(lua_State L);

    // Stack
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(lua_State L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_checkstack(lua_State L, int sz);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_xmove(lua_State from, lua_State to, int n);

    // Access
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern lua_Number lua_tonumber(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern lua_Integer lua_tointeger(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(lua_State L, int idx);
    /// <summary>Converts numbers in place (allocates); call it only on strings where that matters.</summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(lua_State L, int idx, out size_t len);

    /// <summary>
    /// lua_tolstring for a value already known to be a string: no conversion, so no allocation and no way
    /// into managed code, and no GC transition (the protocol-buffer module reads strings on every call).
    /// </summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tostringbytes(lua_State L, int idx, out size_t len);
    [DllImport(Lib), SuppressGCTransition] public static extern size_t lua_objlen(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern lua_State lua_tothread(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_topointer(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(lua_State L, int a, int b);

    // Push (lua_pushlstring, lua_pushcclosure, lua_newuserdata, lua_createtable may run a GC step)
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(lua_State L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(lua_State L, lua_Number n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(lua_State L, lua_Integer n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(lua_State L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(lua_State L, void* p);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlstring(lua_State L, byte* s, size_t len);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushcclosure(lua_State L, lua_CFunction fn, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_newuserdata(lua_State L, size_t size);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_createtable(lua_State L, int narr, int nrec);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_pushthread(lua_State L);

    // Raw table access (never calls metamethods; lua_rawset and lua_rawseti may grow a table)
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(lua_State L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawset(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawseti(lua_State L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_setmetatable(lua_State L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_next(lua_State L, int idx);

    // Access that may call metamethods: only inside protected calls or on plain tables.
    [DllImport(Lib)] public static extern void lua_gettable(lua_State L, int idx);
    [DllImport(Lib)] public static extern void lua_getfield(lua_State L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_settable(lua_State L, int idx);
    [DllImport(Lib)] public static extern void lua_setfield(lua_State L, int idx, byte* k);

    // Calls (may run managed callbacks: never suppress the transition)
    [DllImport(Lib)] public static extern int lua_pcall(lua_State L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern int lua_resume(lua_State L, int narg);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_status(lua_State L);
    [DllImport(Lib)] public static extern int luaL_loadbuffer(lua_State L, byte* buff, size_t sz, byte* name);
    [DllImport(Lib)] public static extern int lua_gc(lua_State L, int what, int data);
    /// <summary>Sets or clears the debug hook; may be called from another thread while Lua runs.</summary>
    [DllImport(Lib)] public static extern int lua_sethook(lua_State L, nint hook, int mask, int count);
    public const int LUA_MASKCOUNT = 1 << 3;

    // References (luaL_ref may grow the registry)
    [DllImport(Lib), SuppressGCTransition] public static extern int luaL_ref(lua_State L, int t);
    [DllImport(Lib), SuppressGCTransition] public static extern void luaL_unref(lua_State L, int t, int r);

    public static void lua_pop(lua_State L, int n) => lua_settop(L, -n - 1);

    /// <summary>Pops the top value into a global (raw: the globals table has no metatable of ours).</summary>
    public static void lua_setglobal(lua_State L, string name)
    {
        lua_pushstring(L, name);
        lua_insert(L, -2);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }
    public static void lua_newtable(lua_State L) => lua_createtable(L, 0, 0);
    public static void lua_pushcfunction(lua_State L, lua_CFunction f) => lua_pushcclosure(L, f, 0);
    public static void lua_getregistry(lua_State L, int refId) => lua_rawgeti(L, LUA_REGISTRYINDEX, refId);

    /// <summary>Pushes a string as UTF-8 without allocating for short strings.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushstring(lua_State L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        PushUtf8(L, s.AsSpan());
    }

    public static void PushUtf8(lua_State L, ReadOnlySpan<char> s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (size_t)n);
        }
        else
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s.ToString());
            fixed (byte* p = bytes) lua_pushlstring(L, p, (size_t)bytes.Length);
        }
    }

    public static void lua_pushbytes(lua_State L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (size_t)bytes.Length);
    }

    /// <summary>A null-terminated UTF-8 copy for the few API calls that take C strings.</summary>
    public static byte[] CString(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
