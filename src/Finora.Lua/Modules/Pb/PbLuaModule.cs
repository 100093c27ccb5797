using System.Runtime.CompilerServices;
using Finora.Lua;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// The Lua module <c>pb</c> and its companions <c>pb.io</c>, <c>pb.conv</c>, <c>pb.slice</c>, <c>pb.buffer</c>
/// and <c>pb.unsafe</c> (each in <c>package.loaded</c> and a field of <c>pb</c>); docs/lua-api.md lists the functions.
/// Misuse raises a Lua error naming the function, the type, the field and what was expected.
/// </summary>
public static class PbLuaModule
{
    /// <summary>Fills <c>package.loaded.pb</c> (created when missing) and its companions; sets the global <c>pb</c>.</summary>
    public static void Install(LuaState state)
    {
        var ctx = new PbContext(state);
        var L = state.L;
        var top = lua_gettop(L);
        var pb = LoadedTable(L, "pb");
        var functions = new PbModuleBuilder(state, L, pb, "pb.");
        PbCoreFunctions.Register(ctx, functions);
        PbQueryFunctions.Register(ctx, functions);
        PbStateFunctions.Register(ctx, functions);
        PbBufferModule.Register(ctx, Companion(state, L, pb, "buffer"));
        var slices = PbSliceModule.Register(ctx, Companion(state, L, pb, "slice"));
        PbConvModule.Register(ctx, Companion(state, L, pb, "conv"));
        PbIoModule.Register(ctx, Companion(state, L, pb, "io"));
        PbUnsafeModule.Register(ctx, Companion(state, L, pb, "unsafe"), slices);
        lua_pushvalue(L, pb);
        lua_setglobal(L, "pb");
        lua_settop(L, top);
    }

    // package.loaded["pb." + name], also pb[name].
    private static PbModuleBuilder Companion(LuaState state, lua_State L, int pb, string name)
    {
        var table = LoadedTable(L, "pb." + name);
        lua_pushstring(L, name);
        lua_pushvalue(L, table);
        lua_rawset(L, pb);
        return new PbModuleBuilder(state, L, table, "pb." + name + ".");
    }

    // Pushes package.loaded[name], creating it when missing; returns its stack slot.
    private static int LoadedTable(lua_State L, string name)
    {
        lua_pushvalue(L, LUA_REGISTRYINDEX);
        lua_pushstring(L, "_LOADED");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_pushstring(L, name);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            lua_newtable(L);
            lua_pushstring(L, name);
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }
        lua_remove(L, -2);
        return lua_gettop(L);
    }
}

/// <summary>Adds functions to one module table; a <see cref="PbException"/> becomes a Lua error in the stock form.</summary>
internal sealed class PbModuleBuilder(LuaState state, lua_State L, int table, string prefix)
{
    public LuaState State { get; } = state;
    public lua_State L { get; } = L;
    /// <summary>Stack slot of the module table.</summary>
    public int Table { get; } = table;
    public string Prefix { get; } = prefix;

    public void Add(string name, Func<lua_State, int> body)
    {
        lua_pushstring(L, name);
        LuaCallbacks.Push(State, L, Wrap(name, body), Prefix + name);
        lua_rawset(L, Table);
    }

    /// <summary>Makes <paramref name="name"/> the same function as <paramref name="existing"/>.</summary>
    public void Alias(string name, string existing)
    {
        lua_pushstring(L, name);
        lua_pushstring(L, existing);
        lua_rawget(L, Table);
        lua_rawset(L, Table);
    }

    /// <summary>A callback for a function, a metamethod or an iterator, raising its errors as the stock module does.</summary>
    public LuaCallback Wrap(string name, Func<lua_State, int> body) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (s, l) =>
    {
        try { return body(l); }
        catch (PbException e) { return s.Error(l, e.Argument == 0 ? e.Message : PbCallName.ArgumentError(l, e.Argument, e.Message)); }
        catch (PbRaise) { return -2; }
    };
}
