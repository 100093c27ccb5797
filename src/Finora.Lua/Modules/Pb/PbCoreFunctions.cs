using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary><c>pb.load</c>, <c>loadfile</c>, <c>clear</c>, <c>encode</c>, <c>decode</c>, <c>pack</c> and <c>unpack</c>.</summary>
internal static unsafe class PbCoreFunctions
{
    public static void Register(PbContext ctx, PbModuleBuilder m)
    {
        var s = m.State;
        m.Add("load", L => Load(ctx, L, PbArgs.DataSpan(s, L, 1)));
        m.Add("loadfile", L =>
        {
            var path = PbArgs.String(L, 1, "file name");
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new PbException($"cannot read '{path}': {e.Message}");
            }
            return Load(ctx, L, bytes);
        });
        m.Add("clear", L =>
        {
            if (lua_type(L, 1) <= LUA_TNIL)
            {
                ctx.Database.Clear();
                ctx.Forget(L, ctx.Database);
                return 0;
            }
            var type = PbArgs.Type(ctx, L, 1);
            ctx.Database.Clear(type.Name);
            for (var which = PbContext.DecodeHooks; which <= PbContext.Metatables; which++)
            {
                ctx.PushSide(L, which);
                lua_pushnil(L);
                lua_rawseti(L, -2, type.Slot);
                lua_pushnil(L);
                lua_rawseti(L, -2, -type.Slot);
                lua_settop(L, -2);
            }
            return 0;
        });
        m.Add("encode", L => Encode(ctx, L));
        m.Add("decode", L =>
        {
            var type = PbArgs.MessageType(ctx, L, 1);
            var into = lua_type(L, 3) == LUA_TTABLE ? 3 : 0;
            if (lua_type(L, 2) <= LUA_TNIL)
            {
                byte none = 0;
                PbDecoder.Decode(ctx, L, type, &none, 0, into);
                return 1;
            }
            var data = PbArgs.Data(s, L, 2, out var length);
            PbDecoder.Decode(ctx, L, type, data, length, into);
            return 1;
        });
        m.Add("pack", L =>
        {
            var type = PbArgs.MessageType(ctx, L, 1);
            var args = lua_gettop(L);
            lua_createtable(L, 0, type.Fields.Length);
            for (var i = 0; i < type.Fields.Length && i + 2 <= args; i++)
            {
                PbDecoder.PushName(L, type.Fields[i].NameUtf8);
                lua_pushvalue(L, i + 2);
                lua_rawset(L, -3);
            }
            return EncodeToString(ctx, L, lua_gettop(L), type);
        });
        m.Add("unpack", L =>
        {
            var type = PbArgs.MessageType(ctx, L, 2);
            var data = PbArgs.Data(s, L, 1, out var length);
            var selectors = lua_gettop(L) - 2;
            PbDecoder.Decode(ctx, L, type, data, length, 0);
            var table = lua_gettop(L);
            var count = selectors > 0 ? selectors : type.Fields.Length;
            if (lua_checkstack(L, count + 4) == 0) throw new PbException("too many results");
            for (var i = 0; i < count; i++)
            {
                var field = selectors > 0 ? Selected(ctx, L, type, i + 3) : type.Fields[i];
                PbDecoder.PushName(L, field.NameUtf8);
                lua_rawget(L, table);
            }
            return count;
        });
    }

    private static int Load(PbContext ctx, lua_State L, ReadOnlySpan<byte> bytes)
    {
        var (ok, offset) = ctx.Database.Load(bytes, out var reason);
        // Scripts get only the offset: the reason goes to the log.
        if (!ok) Finora.Engine.Diagnostics.Debug.LogWarning("pb.load: " + reason);
        if (ok)
        {
            // Defaults tables are remade from the new schema on next use.
            ctx.PushSide(L, PbContext.DefaultTables);
            lua_pushnil(L);
            while (lua_next(L, -2) != 0)
            {
                lua_settop(L, -2);
                lua_pushvalue(L, -1);
                lua_pushnil(L);
                lua_rawset(L, -4);
            }
        }
        lua_pushboolean(L, ok ? 1 : 0);
        lua_pushnumber(L, offset);
        return 2;
    }

    private static int Encode(PbContext ctx, lua_State L)
    {
        var type = PbArgs.MessageType(ctx, L, 1);
        if (lua_type(L, 3) > LUA_TNIL)
        {
            var buffer = PbUserdata.Get<PbBuffer>(ctx.State, L, 3) ?? throw new PbException($"argument #3: pb.Buffer expected, got {PbLuaValues.TypeName(L, 3)}");
            lua_settop(L, 3);
            PbEncoder.Encode(ctx, L, 2, type, buffer);
            lua_settop(L, 3);
            return 1;
        }
        lua_settop(L, 2);
        return EncodeToString(ctx, L, 2, type);
    }

    private static int EncodeToString(PbContext ctx, lua_State L, int table, PbType type)
    {
        var w = ctx.RentScratch();
        try
        {
            var top = lua_gettop(L);
            PbEncoder.Encode(ctx, L, table, type, w);
            lua_settop(L, top);
            PbLuaValues.PushBytes(L, w.Pointer, w.Length);
            return 1;
        }
        finally
        {
            ctx.ReturnScratch(w);
        }
    }

    private static PbField Selected(PbContext ctx, lua_State L, PbType type, int idx)
    {
        PbField? field = null;
        if (lua_type(L, idx) == LUA_TNUMBER) field = type.FieldByNumber((int)lua_tonumber(L, idx));
        else if (lua_type(L, idx) == LUA_TSTRING) type.FieldsByName.TryGetValue(PbArgs.String(L, idx, "field name"), out field);
        return field ?? throw new PbException($"type {type.Name} has no field {PbLuaValues.ToText(L, idx) ?? PbLuaValues.TypeName(L, idx)}");
    }
}
