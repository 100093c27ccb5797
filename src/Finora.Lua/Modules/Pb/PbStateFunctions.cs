/*
 * Exposes type databases to Lua as userdata and lets a script swap the one its context uses.
 * Register builds the method table and metatable, then a registry table that maps database ids to
 * their userdata. Push looks there first and creates a userdata only when none is left.
 */
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// <c>pb.state</c>: the type database in use as a <c>pb.State</c> userdata (one per database, with
/// <c>s:setdefault()</c>); installing another one, or dropping the current one so the next use starts empty.
/// </summary>
internal static class PbStateFunctions
{
    public static void Register(PbContext ctx, PbModuleBuilder m)
    {
        var s = m.State;
        var L = m.L;
        lua_newtable(L);
        var methods = lua_gettop(L);
        var setDefault = m.Wrap("setdefault", l =>
        {
            var database = State(s, l, 1);
            ctx.UseGlobal = false;
            ctx.Swap(l, database);
            lua_settop(l, 1);
            return 1;
        });
        lua_pushstring(L, "setdefault");
        LuaCallbacks.Push(s, L, setDefault, "pb.State.setdefault");
        lua_rawset(L, methods);
        var metatable = PbUserdata.CreateMetatable(s, L, "pb.State", methods, null, m.Wrap("__tostring", l => { lua_pushstring(l, State(s, l, 1).ToString()); return 1; }));
        // The metatable already refers to the methods table through __index, so the stack can
        // return to its height before Register began.
        lua_settop(L, methods - 1);
        // One userdata per database while it is alive in Lua, so pb.state() == pb.state().
        lua_newtable(L);
        lua_newtable(L);
        lua_pushstring(L, "__mode");
        // Weak values let Lua collect a userdata that only this table still refers to.
        lua_pushstring(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        var handles = luaL_ref(L, LUA_REGISTRYINDEX);
        m.Add("state", l =>
        {
            // Read before the swap, so the call returns the database that was in use, not the one
            // it installs.
            var current = ctx.Database;
            if (lua_gettop(l) > 0)
            {
                // An explicit nil drops the current database, while a call without arguments only
                // reads it. A wrong type throws here, before the context changes.
                PbDatabase? next = lua_type(l, 1) == LUA_TNIL ? null : State(s, l, 1);
                ctx.UseGlobal = false;
                ctx.Swap(l, next);
            }
            Push(s, l, current, metatable, handles);
            return 1;
        });
    }

    private static PbDatabase State(LuaState s, lua_State L, int idx) =>
        s.ObjectAt(L, idx) as PbDatabase ?? throw new PbException(idx, "pb.State expected, got " + PbLuaValues.TypeName(L, idx));

    private static void Push(LuaState s, lua_State L, PbDatabase database, int metatable, int handles)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, handles);
        lua_rawgeti(L, -1, database.Id);
        if (lua_type(L, -1) == LUA_TUSERDATA)
        {
            lua_remove(L, -2);
            return;
        }
        lua_settop(L, -2);
        PbUserdata.Push(s, L, database, metatable);
        // The rawseti below pops its value, so a second reference is pushed to remain as the
        // result.
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, database.Id);
        lua_remove(L, -2);
    }
}
