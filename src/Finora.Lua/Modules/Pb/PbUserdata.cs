using Finora.Lua;
using Finora.Lua.Interop;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// Userdata of <c>pb</c>'s own objects (slices, buffers): the binding layer's object userdata (released by its
/// native finaliser) with a metatable of ours, so they get methods, <c>#</c> and <c>tostring</c>.
/// </summary>
internal static unsafe class PbUserdata
{
    /// <summary>Makes the metatable of a kind of object and returns its registry reference.</summary>
    public static int CreateMetatable(LuaState s, lua_State L, string name, int methodsTable, LuaCallback? length, LuaCallback text)
    {
        lua_newtable(L);
        lua_pushstring(L, "__gc");
        lua_pushcfunction(L, FinoraNative.Gc);
        lua_rawset(L, -3);
        lua_pushstring(L, "__index");
        lua_pushvalue(L, methodsTable);
        lua_rawset(L, -3);
        if (length != null)
        {
            lua_pushstring(L, "__len");
            LuaCallbacks.Push(s, L, length, name + ".__len");
            lua_rawset(L, -3);
        }
        lua_pushstring(L, "__tostring");
        LuaCallbacks.Push(s, L, text, name + ".__tostring");
        lua_rawset(L, -3);
        lua_pushstring(L, "__name");
        lua_pushstring(L, name);
        lua_rawset(L, -3);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public static void Push(LuaState s, lua_State L, object o, int metatableRef)
    {
        s.Objects.DrainReleased(s.Id);
        var id = s.Objects.Add(o, track: false);
        var u = (LuaUserdata*)lua_newuserdata(L, (nuint)sizeof(LuaUserdata));
        u->Magic = FinoraNative.UserdataMagic;
        u->State = s.Id;
        u->Object = id;
        u->Reserved = 0;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatableRef);
        lua_setmetatable(L, -2);
    }

    public static T? Get<T>(LuaState s, lua_State L, int idx) where T : class => s.ObjectAt(L, idx) as T;
}
