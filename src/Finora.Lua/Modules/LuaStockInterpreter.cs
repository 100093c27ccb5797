using System.Text;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules;

/// <summary>
/// A host state turned into what the stock <c>luajit</c> / <c>lua</c> command gives a script: fresh standard
/// libraries (the globals and <c>package.loaded</c> of a bare interpreter, stock <c>print</c> on standard
/// output), the host's modules reachable through <c>require</c> as <c>package.preload</c> entries, the global
/// <c>arg</c>, and chunks run with the stock traceback.
/// </summary>
public static unsafe class LuaStockInterpreter
{
    /// <summary>Module names and the open functions <c>require</c> finds them by.</summary>
    public static readonly IReadOnlyList<(string Module, string OpenFunction)> Preloads =
    [
        ("pb", "luaopen_pb"), ("cjson", "luaopen_cjson"), ("cjson.safe", "luaopen_cjson_safe"), ("lpeg", "luaopen_lpeg"),
        ("socket.core", "luaopen_socket_core"), ("bit", "luaopen_bit"), ("sproto.core", "luaopen_sproto_core"), ("protobuf.c", "luaopen_protobuf_c"),
    ];

    /// <summary>The companions <c>pb</c> opens with itself.</summary>
    private static readonly string[] PbCompanions = ["pb.io", "pb.conv", "pb.slice", "pb.buffer", "pb.unsafe"];

    /// <summary>Replaces the state's globals and <c>package.loaded</c> with fresh standard libraries and adds the preloads.</summary>
    public static void MakeBare(LuaState state)
    {
        var L = state.L;
        var top = lua_gettop(L);
        lua_newtable(L);
        lua_replace(L, LUA_GLOBALSINDEX);
        lua_newtable(L);
        SetField(L, LUA_REGISTRYINDEX, "_LOADED");
        luaL_openlibs(L);
        lua_settop(L, top);
        foreach (var (module, open) in Preloads)
        {
            if (!IsLoaded(L, module)) Preload(state, module, (s, l) => Open(s, l, open));
        }
        foreach (var module in PbCompanions)
            Preload(state, module, (s, l) => OpenCompanion(s, l, module));
        lua_settop(L, top);
    }

    /// <summary>Sets the global <c>arg</c>: arg[-1] the command, arg[0] the script, then its arguments.</summary>
    public static void SetArguments(LuaState state, string command, string script, IReadOnlyList<string> arguments)
    {
        var L = state.L;
        lua_createtable(L, arguments.Count, 2);
        PushText(L, command);
        lua_rawseti(L, -2, -1);
        PushText(L, script);
        lua_rawseti(L, -2, 0);
        for (var i = 0; i < arguments.Count; i++)
        {
            PushText(L, arguments[i]);
            lua_rawseti(L, -2, i + 1);
        }
        lua_setglobal(L, "arg");
    }

    /// <summary>
    /// Runs a chunk (its "#" first line skipped, as the stock command does) with <paramref name="arguments"/> as
    /// its <c>...</c>; null when it ran, else the error with its stock traceback.
    /// </summary>
    public static string? Run(LuaState state, byte[] chunk, string chunkName, IReadOnlyList<string> arguments)
    {
        var L = state.L;
        var top = lua_gettop(L);
        try
        {
            lua_getglobal(L, "debug");
            GetField(L, -1, "traceback");
            lua_remove(L, -2);
            var handler = lua_gettop(L);
            // The newline stays, so line numbers do not move.
            var start = chunk is [(byte)'#', ..] ? Array.IndexOf(chunk, (byte)'\n') is var n and >= 0 ? n : chunk.Length : 0;
            var name = Encoding.UTF8.GetBytes(chunkName + "\0");
            int status;
            fixed (byte* p = chunk)
            fixed (byte* c = name)
                status = luaL_loadbuffer(L, p + start, (nuint)(chunk.Length - start), c);
            if (status != 0) return Message(L);
            foreach (var a in arguments) PushText(L, a);
            return lua_pcall(L, arguments.Count, 0, handler) == 0 ? null : Message(L);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static string Message(lua_State L) =>
        LuaState.ReadString(L, -1) ?? $"(error object is a {LuaState.TypeName(lua_type(L, -1))} value)";

    private static void Preload(LuaState state, string module, LuaCallback loader)
    {
        var L = state.L;
        lua_getglobal(L, "package");
        GetField(L, -1, "preload");
        PushText(L, module);
        LuaCallbacks.Push(state, L, loader, "preload " + module);
        lua_rawset(L, -3);
        lua_settop(L, -3);
    }

    // A module the host opens; globals it sets on the way (pb sets a global "pb" for the game) are put back.
    private static int Open(LuaState s, lua_State L, string openFunction)
    {
        lua_getglobal(L, "pb");
        var before = lua_gettop(L);
        s.OpenLibrary(openFunction);
        if (openFunction == "luaopen_pb")
        {
            lua_pushvalue(L, before);
            lua_setglobal(L, "pb");
        }
        return 1;
    }

    private static int OpenCompanion(LuaState s, lua_State L, string module)
    {
        lua_getglobal(L, "require");
        PushText(L, "pb");
        if (lua_pcall(L, 1, 0, 0) != 0) return -2; // the error raised again as it is
        GetField(L, LUA_REGISTRYINDEX, "_LOADED");
        PushText(L, module);
        lua_rawget(L, -2);
        return 1;
    }

    private static bool IsLoaded(lua_State L, string module)
    {
        GetField(L, LUA_REGISTRYINDEX, "_LOADED");
        PushText(L, module);
        lua_rawget(L, -2);
        var loaded = lua_type(L, -1) != LUA_TNIL;
        lua_settop(L, -3);
        return loaded;
    }

    private static void lua_getglobal(lua_State L, string name) => GetField(L, LUA_GLOBALSINDEX, name);

    private static void GetField(lua_State L, int idx, string key)
    {
        var k = Encoding.UTF8.GetBytes(key + "\0");
        fixed (byte* p = k) lua_getfield(L, idx, p);
    }

    private static void SetField(lua_State L, int idx, string key)
    {
        var k = Encoding.UTF8.GetBytes(key + "\0");
        fixed (byte* p = k) lua_setfield(L, idx, p);
    }

    private static void PushText(lua_State L, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }
}
