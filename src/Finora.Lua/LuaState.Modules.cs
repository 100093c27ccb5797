using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Runs a library's open function (e.g. "luaopen_cjson"); its module table is left on the stack.</summary>
    public void OpenLibrary(string openFunction)
    {
        ThrowIfDisposed();
        var l = L;
        int top = lua_gettop(l);
        if (LuaNativeModules.ManagedOpener(openFunction) is { } managed)
            LuaCallbacks.Push(this, l, managed, openFunction);
        else
            lua_pushcfunction(l, LuaNativeModules.Resolve(openFunction));
        var moduleName = LuaNativeModules.ModuleName(openFunction);
        lua_pushstring(l, moduleName);
        PCall(l, 1, 1, top);
        // As require would: package.loaded[name] = module, unless the module did that itself.
        if (lua_type(l, -1) == LUA_TTABLE)
        {
            LuaGetField(LUA_REGISTRYINDEX, "_LOADED");
            lua_pushstring(l, moduleName);
            lua_rawget(l, -2);
            bool present = lua_type(l, -1) != LUA_TNIL;
            lua_settop(l, -2);
            if (!present)
            {
                lua_pushstring(l, moduleName);
                lua_pushvalue(l, -3);
                lua_rawset(l, -3);
            }
            lua_settop(l, -2);
        }
    }

    /// <summary>
    /// Opens the standard native libraries in their order, then cjson and cjson.safe into
    /// package.loaded, and restores the stack top.
    /// </summary>
    public void OpenNativeModules()
    {
        ThrowIfDisposed();
        int top = LuaGetTop();
        foreach (var f in LuaNativeModules.Standard) OpenLibrary(f);
        LuaGetField(LUA_REGISTRYINDEX, "_LOADED");
        OpenLibrary("luaopen_cjson");
        LuaSetField(-2, "cjson");
        OpenLibrary("luaopen_cjson_safe");
        LuaSetField(-2, "cjson.safe");
        LuaSetTop(top);
    }
}
