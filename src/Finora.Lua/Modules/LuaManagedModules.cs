using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules;

/// <summary>
/// The layer's own placeholder modules: <c>pb</c> with only its version (a host registers the real
/// one with <see cref="LuaNativeModules.RegisterManaged"/>), <c>sproto.core</c> and <c>protobuf.c</c>:
/// module tables with a version field, so scripts that require them load.
/// </summary>
internal static class LuaManagedModules
{
    public const string PbVersion = "finora-pb 0.1";

    public static int OpenPb(LuaState s, lua_State L) => Open(s, L, "pb", PbVersion);
    public static int OpenSprotoCore(LuaState s, lua_State L) => Open(s, L, "sproto.core", "placeholder");
    public static int OpenProtobufC(LuaState s, lua_State L) => Open(s, L, "protobuf.c", "placeholder");

    private static int Open(LuaState s, lua_State L, string name, string version)
    {
        LoadedTable(L, name);
        LuaState.PushAscii(L, "version");
        LuaState.PushAscii(L, version);
        lua_rawset(L, -3);
        return 1;
    }

    /// <summary>Pushes package.loaded[name], creating an empty table there when there is none, so require(name) finds it.</summary>
    internal static void LoadedTable(lua_State L, string name)
    {
        lua_pushvalue(L, LUA_REGISTRYINDEX);
        LuaState.PushAscii(L, "_LOADED");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        LuaState.PushAscii(L, name);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            lua_newtable(L);
            LuaState.PushAscii(L, name);
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }
        lua_remove(L, -2);
    }
}
