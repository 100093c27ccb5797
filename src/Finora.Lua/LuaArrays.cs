using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

/// <summary>Arrays as the scripts hold them: Lua sequences (1-based tables) both ways; nil is null.</summary>
internal static class LuaArrays
{
    /// <summary>Pushes <paramref name="items"/> as a new sequence, or nil.</summary>
    public static void Push<T>(LuaState s, lua_State L, T[]? items)
    {
        if (items == null)
        {
            lua_pushnil(L);
            return;
        }
        lua_createtable(L, items.Length, 0);
        for (var i = 0; i < items.Length; i++)
        {
            LuaMarshal.Push(s, L, items[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Reads a sequence (or an array userdata) at <paramref name="idx"/>; nil gives null.</summary>
    public static T[]? Read<T>(LuaState s, lua_State L, int idx)
    {
        var type = lua_type(L, idx);
        if (type == LUA_TNIL || type == LUA_TNONE) return null;
        if (type == LUA_TUSERDATA && s.ToObject(L, idx) is T[] array) return array;
        if (type != LUA_TTABLE) throw new LuaArgumentException(idx, "table of " + typeof(T).Name, LuaState.TypeName(type));
        var n = (int)lua_objlen(L, idx);
        var items = new T[n];
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try { items[i] = LuaMarshal.To<T>(s, L, -1); }
            finally { lua_settop(L, -2); }
        }
        return items;
    }

    /// <summary>Getter and setter of an array field, for <see cref="LuaClassBuilder.Accessor"/>.</summary>
    public static (LuaCallback Get, LuaCallback Set) Field<TOwner, T>(Func<TOwner, T[]?> get, Action<TOwner, T[]?> set) where TOwner : class =>
    (
        (s, L) =>
        {
            Push(s, L, get(LuaMarshal.ToSelf<TOwner>(s, L)));
            return 1;
        },
        (s, L) =>
        {
            set(LuaMarshal.ToSelf<TOwner>(s, L), Read<T>(s, L, 2));
            return 0;
        }
    );
}
