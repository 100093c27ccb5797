using Finora.Lua.Interop;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, int> _metatableRefs = new();
    private int _defaultMetatableRef = LUA_NOREF;

    /// <summary>Pushes an object as its userdata: the same userdata for as long as Lua keeps it.</summary>
    public void PushObject(lua_State l, object? o)
    {
        if (o is null) { lua_pushnil(l); return; }
        if (Objects.TryGetId(o, out var id))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _objectsRef);
            lua_rawgeti(l, -1, id);
            if (lua_type(l, -1) == LUA_TUSERDATA)
            {
                lua_remove(l, -2);
                return;
            }
            // Collected by Lua, finaliser not drained yet: the old id goes when it is.
            lua_settop(l, -3);
        }
        PushNewUserdata(l, o, o.GetType(), track: true);
    }

    internal void PushNewUserdata(lua_State l, object o, Type type, bool track)
    {
        Objects.DrainReleased(Id);
        int id = Objects.Add(o, track);
        var u = (LuaUserdata*)lua_newuserdata(l, (nuint)sizeof(LuaUserdata));
        u->Magic = FinoraNative.UserdataMagic;
        u->State = Id;
        u->Object = id;
        u->Reserved = 0;
        lua_rawgeti(l, LUA_REGISTRYINDEX, MetatableRefFor(l, type));
        lua_setmetatable(l, -2);
        if (track)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _objectsRef);
            lua_pushvalue(l, -2);
            lua_rawseti(l, -2, id);
            lua_settop(l, -2);
        }
    }

    /// <summary>
    /// The object behind a userdata of this layer at <paramref name="idx"/>, or null. A struct value held
    /// inline comes back as a new <see cref="LuaValueBox{T}"/> copy; <see cref="LuaMarshal.TryToStruct{T}"/>
    /// reads it without one.
    /// </summary>
    public object? ToObject(lua_State l, int idx) => ObjectAt(l, idx) ?? LuaInlineValues.BoxAt(l, idx);

    /// <summary>The object behind an object userdata of this layer at <paramref name="idx"/>; null for anything else, struct values included.</summary>
    internal object? ObjectAt(lua_State l, int idx)
    {
        // Null for everything but userdata; a light userdata has length 0, so only ours pass the length check.
        var u = (LuaUserdata*)lua_touserdata(l, idx);
        if (u == null || lua_objlen(l, idx) != (nuint)sizeof(LuaUserdata)) return null;
        if (u->Magic != FinoraNative.UserdataMagic || u->State != Id) return null;
        return Objects.Get(u->Object);
    }

    internal int MetatableRefFor(lua_State l, Type type)
    {
        if (_metatableRefs.TryGetValue(type, out var r)) return r;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (_metatableRefs.TryGetValue(t, out r) && IsBoundClass(t))
            {
                _metatableRefs[type] = r;
                return r;
            }
        }
        if (_defaultMetatableRef == LUA_NOREF) _defaultMetatableRef = CreateDefaultMetatable(l);
        return _metatableRefs[type] = _defaultMetatableRef;
    }

    private int CreateDefaultMetatable(lua_State l)
    {
        lua_newtable(l);
        SetStandardMeta(l, "object");
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Sets __gc, __tostring and __name on the metatable on top of the stack; without __gc when
    /// <paramref name="collect"/> is false (values held inline leave nothing to release).
    /// </summary>
    internal void SetStandardMeta(lua_State l, string name, bool collect = true)
    {
        if (collect)
        {
            PushAscii(l, "__gc");
            lua_pushcfunction(l, FinoraNative.Gc);
            lua_rawset(l, -3);
        }
        PushAscii(l, "__tostring");
        LuaCallbacks.Push(this, l, static (s, l) =>
        {
            var o = s.ToObject(l, 1);
            if (o is ILuaValueBox box) o = box.Boxed;
            lua_pushstring(l, o?.ToString() ?? "null");
            return 1;
        }, "tostring");
        lua_rawset(l, -3);
        PushAscii(l, "__name");
        PushAscii(l, name);
        lua_rawset(l, -3);
    }
}
