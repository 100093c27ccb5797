global using lua_State = nint;
global using lua_CFunction = nint;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Finora.Lua.Interop;

/// <summary>
/// The Lua 5.1 C API as LuaJIT 2.1 and PUC Lua 5.1 export it. Functions that cannot call back
/// into managed code are called through function pointers without a GC transition (see
/// <c>Fast</c>); allocation may run finalisers, but those are the native <c>finora_gc</c>, never managed code.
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_gettop(lua_State L) => Fast.lua_gettop(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_settop(lua_State L, int idx) => Fast.lua_settop(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushvalue(lua_State L, int idx) => Fast.lua_pushvalue(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_remove(lua_State L, int idx) => Fast.lua_remove(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_insert(lua_State L, int idx) => Fast.lua_insert(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_replace(lua_State L, int idx) => Fast.lua_replace(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_checkstack(lua_State L, int sz) => Fast.lua_checkstack(L, sz);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_xmove(lua_State from, lua_State to, int n) => Fast.lua_xmove(from, to, n);

    // Access
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_type(lua_State L, int idx) => Fast.lua_type(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static double lua_tonumber(lua_State L, int idx) => Fast.lua_tonumber(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_isnumber(lua_State L, int idx) => Fast.lua_isnumber(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static nint lua_tointeger(lua_State L, int idx) => Fast.lua_tointeger(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_toboolean(lua_State L, int idx) => Fast.lua_toboolean(L, idx);
    /// <summary>Converts numbers in place (allocates); call it only on strings where that matters.</summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(lua_State L, int idx, out nuint len);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static nuint lua_objlen(lua_State L, int idx) => Fast.lua_objlen(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void* lua_touserdata(lua_State L, int idx) => Fast.lua_touserdata(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static lua_State lua_tothread(lua_State L, int idx) => Fast.lua_tothread(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void* lua_topointer(lua_State L, int idx) => Fast.lua_topointer(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_rawequal(lua_State L, int a, int b) => Fast.lua_rawequal(L, a, b);

    // Push
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushnil(lua_State L) => Fast.lua_pushnil(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushnumber(lua_State L, double n) => Fast.lua_pushnumber(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushinteger(lua_State L, nint n) => Fast.lua_pushinteger(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushboolean(lua_State L, int b) => Fast.lua_pushboolean(L, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushlightuserdata(lua_State L, void* p) => Fast.lua_pushlightuserdata(L, p);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushlstring(lua_State L, byte* s, nuint len) => Fast.lua_pushlstring(L, s, len);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushcclosure(lua_State L, lua_CFunction fn, int n) => Fast.lua_pushcclosure(L, fn, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void* lua_newuserdata(lua_State L, nuint size) => Fast.lua_newuserdata(L, size);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_createtable(lua_State L, int narr, int nrec) => Fast.lua_createtable(L, narr, nrec);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_pushthread(lua_State L) => Fast.lua_pushthread(L);

    // Raw table access (never calls metamethods)
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_rawget(lua_State L, int idx) => Fast.lua_rawget(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_rawgeti(lua_State L, int idx, int n) => Fast.lua_rawgeti(L, idx, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_rawset(lua_State L, int idx) => Fast.lua_rawset(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_rawseti(lua_State L, int idx, int n) => Fast.lua_rawseti(L, idx, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_getmetatable(lua_State L, int idx) => Fast.lua_getmetatable(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_setmetatable(lua_State L, int idx) => Fast.lua_setmetatable(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_next(lua_State L, int idx) => Fast.lua_next(L, idx);

    // Access that may call metamethods: only inside protected calls or on plain tables.
    [DllImport(Lib)] public static extern void lua_gettable(lua_State L, int idx);
    [DllImport(Lib)] public static extern void lua_getfield(lua_State L, int idx, byte* k);
    [DllImport(Lib)] public static extern void lua_settable(lua_State L, int idx);
    [DllImport(Lib)] public static extern void lua_setfield(lua_State L, int idx, byte* k);

    // Calls (may run managed callbacks: never suppress the transition)
    /// <summary>Through a function pointer (with the GC transition): the JIT inlines the transition frame at every call site.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(lua_State L, int nargs, int nresults, int errfunc) => Fast.lua_pcall(L, nargs, nresults, errfunc);
    [DllImport(Lib)] public static extern int lua_resume(lua_State L, int narg);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_status(lua_State L) => Fast.lua_status(L);
    [DllImport(Lib)] public static extern int luaL_loadbuffer(lua_State L, byte* buff, nuint sz, byte* name);
    [DllImport(Lib)] public static extern int lua_gc(lua_State L, int what, int data);
    /// <summary>Sets or clears the debug hook; may be called from another thread while Lua runs.</summary>
    [DllImport(Lib)] public static extern int lua_sethook(lua_State L, nint hook, int mask, int count);
    public const int LUA_MASKCOUNT = 1 << 3;

    // References
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int luaL_ref(lua_State L, int t) => Fast.luaL_ref(L, t);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void luaL_unref(lua_State L, int t, int r) => Fast.luaL_unref(L, t, r);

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
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s.ToString());
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void lua_pushbytes(lua_State L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>A null-terminated UTF-8 copy for the few API calls that take C strings.</summary>
    public static byte[] CString(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>
    /// The short C API calls as unmanaged function pointers without a GC transition (and lua_pcall
    /// with it), resolved once.
    /// Unlike DllImport stubs they keep the fast path in every caller, expression-compiled code included.
    /// </summary>
    private static class Fast
    {
        public static readonly delegate* unmanaged[Cdecl]<lua_State, int, int, int, int> lua_pcall;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int> lua_gettop;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void> lua_settop;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void> lua_pushvalue;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void> lua_remove;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void> lua_insert;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void> lua_replace;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int> lua_checkstack;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, lua_State, int, void> lua_xmove;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int> lua_type;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, double> lua_tonumber;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int> lua_isnumber;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, nint> lua_tointeger;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int> lua_toboolean;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, nuint> lua_objlen;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void*> lua_touserdata;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, lua_State> lua_tothread;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void*> lua_topointer;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int, int> lua_rawequal;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, void> lua_pushnil;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, double, void> lua_pushnumber;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, nint, void> lua_pushinteger;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void> lua_pushboolean;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, void*, void> lua_pushlightuserdata;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, byte*, nuint, void> lua_pushlstring;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, lua_CFunction, int, void> lua_pushcclosure;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, nuint, void*> lua_newuserdata;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int, void> lua_createtable;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int> lua_pushthread;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void> lua_rawget;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int, void> lua_rawgeti;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void> lua_rawset;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int, void> lua_rawseti;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int> lua_getmetatable;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int> lua_setmetatable;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int> lua_next;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int> lua_status;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int> luaL_ref;
        public static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int, void> luaL_unref;

        static Fast()
        {
            lua_pcall = (delegate* unmanaged[Cdecl]<lua_State, int, int, int, int>)LuaLibraryResolver.RequiredExport("lua_pcall");
            lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int>)LuaLibraryResolver.RequiredExport("lua_gettop");
            lua_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void>)LuaLibraryResolver.RequiredExport("lua_settop");
            lua_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void>)LuaLibraryResolver.RequiredExport("lua_pushvalue");
            lua_remove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void>)LuaLibraryResolver.RequiredExport("lua_remove");
            lua_insert = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void>)LuaLibraryResolver.RequiredExport("lua_insert");
            lua_replace = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void>)LuaLibraryResolver.RequiredExport("lua_replace");
            lua_checkstack = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int>)LuaLibraryResolver.RequiredExport("lua_checkstack");
            lua_xmove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, lua_State, int, void>)LuaLibraryResolver.RequiredExport("lua_xmove");
            lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int>)LuaLibraryResolver.RequiredExport("lua_type");
            lua_tonumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, double>)LuaLibraryResolver.RequiredExport("lua_tonumber");
            lua_isnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int>)LuaLibraryResolver.RequiredExport("lua_isnumber");
            lua_tointeger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, nint>)LuaLibraryResolver.RequiredExport("lua_tointeger");
            lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int>)LuaLibraryResolver.RequiredExport("lua_toboolean");
            lua_objlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, nuint>)LuaLibraryResolver.RequiredExport("lua_objlen");
            lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void*>)LuaLibraryResolver.RequiredExport("lua_touserdata");
            lua_tothread = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, lua_State>)LuaLibraryResolver.RequiredExport("lua_tothread");
            lua_topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void*>)LuaLibraryResolver.RequiredExport("lua_topointer");
            lua_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int, int>)LuaLibraryResolver.RequiredExport("lua_rawequal");
            lua_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, void>)LuaLibraryResolver.RequiredExport("lua_pushnil");
            lua_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, double, void>)LuaLibraryResolver.RequiredExport("lua_pushnumber");
            lua_pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, nint, void>)LuaLibraryResolver.RequiredExport("lua_pushinteger");
            lua_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void>)LuaLibraryResolver.RequiredExport("lua_pushboolean");
            lua_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, void*, void>)LuaLibraryResolver.RequiredExport("lua_pushlightuserdata");
            lua_pushlstring = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, byte*, nuint, void>)LuaLibraryResolver.RequiredExport("lua_pushlstring");
            lua_pushcclosure = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, lua_CFunction, int, void>)LuaLibraryResolver.RequiredExport("lua_pushcclosure");
            lua_newuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, nuint, void*>)LuaLibraryResolver.RequiredExport("lua_newuserdata");
            lua_createtable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int, void>)LuaLibraryResolver.RequiredExport("lua_createtable");
            lua_pushthread = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int>)LuaLibraryResolver.RequiredExport("lua_pushthread");
            lua_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void>)LuaLibraryResolver.RequiredExport("lua_rawget");
            lua_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int, void>)LuaLibraryResolver.RequiredExport("lua_rawgeti");
            lua_rawset = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, void>)LuaLibraryResolver.RequiredExport("lua_rawset");
            lua_rawseti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int, void>)LuaLibraryResolver.RequiredExport("lua_rawseti");
            lua_getmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int>)LuaLibraryResolver.RequiredExport("lua_getmetatable");
            lua_setmetatable = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int>)LuaLibraryResolver.RequiredExport("lua_setmetatable");
            lua_next = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int>)LuaLibraryResolver.RequiredExport("lua_next");
            lua_status = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int>)LuaLibraryResolver.RequiredExport("lua_status");
            luaL_ref = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int>)LuaLibraryResolver.RequiredExport("luaL_ref");
            luaL_unref = (delegate* unmanaged[Cdecl, SuppressGCTransition]<lua_State, int, int, void>)LuaLibraryResolver.RequiredExport("luaL_unref");
        }
    }
}
