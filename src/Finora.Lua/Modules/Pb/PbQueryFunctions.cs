using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// <c>pb.types</c>, <c>type</c>, <c>fields</c>, <c>field</c>, <c>typefmt</c>, <c>enum</c>, <c>defaults</c>, <c>hook</c>,
/// <c>encode_hook</c>, <c>option</c>, <c>state</c>, <c>tohex</c>, <c>fromhex</c> and <c>result</c>.
/// </summary>
internal static unsafe class PbQueryFunctions
{
    public static void Register(PbContext ctx, PbModuleBuilder m)
    {
        var s = m.State;
        var typesIterator = m.Wrap("types", L => NextType(ctx, L));
        var fieldsIterator = m.Wrap("fields", L => NextField(ctx, L));
        m.Add("types", L =>
        {
            Finora.Lua.LuaCallbacks.Push(s, L, typesIterator, "pb.types iterator");
            return 1;
        });
        m.Add("type", L =>
        {
            var type = PbArgs.FindType(ctx, L, 1);
            return type == null ? 0 : PushType(L, type);
        });
        m.Add("fields", L =>
        {
            var type = PbArgs.Type(ctx, L, 1);
            Finora.Lua.LuaCallbacks.Push(s, L, fieldsIterator, "pb.fields iterator");
            PbDecoder.PushName(L, type.NameUtf8);
            return 2;
        });
        m.Add("field", L =>
        {
            var type = PbArgs.Type(ctx, L, 1);
            if (type.IsEnum)
            {
                var value = EnumValue(L, type, 2);
                if (value == null) return 0;
                PbDecoder.PushName(L, value.NameUtf8);
                lua_pushnumber(L, value.Number);
                return 2;
            }
            var field = Field(L, type, 2);
            return field == null ? 0 : PushField(ctx, L, field);
        });
        m.Add("typefmt", L =>
        {
            var letter = PbTypeNames.Format(PbArgs.String(L, 1, "type name or format letter"));
            if (letter == null) return 0;
            lua_pushstring(L, letter);
            return 1;
        });
        m.Add("enum", L =>
        {
            var type = PbArgs.Type(ctx, L, 1);
            if (!type.IsEnum) throw new PbException($"{type.Name} is not an enum type");
            var value = EnumValue(L, type, 2);
            if (value == null) return 0;
            if (lua_type(L, 2) == LUA_TNUMBER) PbDecoder.PushName(L, value.NameUtf8);
            else lua_pushnumber(L, value.Number);
            return 1;
        });
        m.Add("defaults", L => Defaults(ctx, L));
        m.Add("hook", L => Hook(ctx, L, PbContext.DecodeHooks));
        m.Add("encode_hook", L => Hook(ctx, L, PbContext.EncodeHooks));
        m.Add("option", L =>
        {
            var name = PbArgs.String(L, 1, "option name");
            if (!ctx.Options.Set(name)) throw new PbException($"unknown option '{name}'");
            return 0;
        });
        m.Add("state", L =>
        {
            var current = ctx.Database;
            if (lua_gettop(L) == 0)
            {
                s.PushObject(L, current);
                return 1;
            }
            PbDatabase? next = null;
            if (lua_type(L, 1) != LUA_TNIL)
                next = s.ObjectAt(L, 1) as PbDatabase ?? throw new PbException($"argument #1: pb.State or nil expected, got {PbLuaValues.TypeName(L, 1)}");
            ctx.UseGlobal = false;
            ctx.Swap(L, next);
            s.PushObject(L, current);
            return 1;
        });
        m.Add("tohex", L =>
        {
            PushHex(L, PbArgs.DataSpan(s, L, 1));
            return 1;
        });
        m.Add("fromhex", L =>
        {
            PbLuaValues.PushBytes(L, FromHex(PbArgs.DataSpan(s, L, 1)));
            return 1;
        });
        m.Add("result", L =>
        {
            var data = PbArgs.Data(s, L, 1, out var length);
            PbLuaValues.PushBytes(L, data, length);
            return 1;
        });
    }

    private static int NextType(PbContext ctx, lua_State L)
    {
        var types = ctx.Database.Types;
        var next = 0;
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            var previous = PbArgs.FindType(ctx, L, 2);
            if (previous == null) return 0;
            next = previous.Order + 1;
        }
        return next < types.Count ? PushType(L, types[next]) : 0;
    }

    private static int NextField(PbContext ctx, lua_State L)
    {
        var type = PbArgs.Type(ctx, L, 1);
        var next = 0;
        if (type.IsEnum)
        {
            if (lua_type(L, 2) == LUA_TSTRING)
            {
                var name = PbArgs.String(L, 2, "value name");
                next = Array.FindIndex(type.Values, v => v.Name == name) + 1;
                if (next == 0) return 0;
            }
            if (next >= type.Values.Length) return 0;
            PbDecoder.PushName(L, type.Values[next].NameUtf8);
            lua_pushnumber(L, type.Values[next].Number);
            return 2;
        }
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            if (!type.FieldsByName.TryGetValue(PbArgs.String(L, 2, "field name"), out var previous)) return 0;
            next = previous.Index + 1;
        }
        return next < type.Fields.Length ? PushField(ctx, L, type.Fields[next]) : 0;
    }

    private static int PushType(lua_State L, PbType type)
    {
        PbDecoder.PushName(L, type.NameUtf8);
        lua_pushstring(L, type.BaseName);
        lua_pushstring(L, type.Kind);
        return 3;
    }

    // name, number, type, default, label [, oneof name, oneof index]
    private static int PushField(PbContext ctx, lua_State L, PbField f)
    {
        PbDecoder.PushName(L, f.NameUtf8);
        lua_pushnumber(L, f.Number);
        lua_pushstring(L, f.TypeLabel);
        if (f.DefaultText != null) PbDefaults.Push(ctx, L, f);
        else lua_pushnil(L);
        lua_pushstring(L, f.Label);
        if (f.OneofIndex < 0 || f.OneofIndex >= f.Owner.Oneofs.Length) return 5;
        lua_pushstring(L, f.Owner.Oneofs[f.OneofIndex]);
        lua_pushnumber(L, f.OneofIndex);
        return 7;
    }

    private static PbField? Field(lua_State L, PbType type, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER) return type.FieldByNumber((int)lua_tonumber(L, idx));
        return type.FieldsByName.GetValueOrDefault(PbArgs.String(L, idx, "field name or number"));
    }

    private static PbEnumValue? EnumValue(lua_State L, PbType type, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER) return type.ValueByNumber.GetValueOrDefault((int)lua_tonumber(L, idx));
        var name = PbArgs.String(L, idx, "value name or number");
        return Array.Find(type.Values, x => x.Name == name);
    }

    private static int Defaults(PbContext ctx, lua_State L)
    {
        var container = lua_type(L, 1) == LUA_TSTRING && PbArgs.String(L, 1, "type name") is "*map" or "*array";
        var set = lua_gettop(L) >= 2;
        if (set && lua_type(L, 2) is not (LUA_TTABLE or LUA_TNIL)) throw new PbException($"argument #2: table or nil expected, got {PbLuaValues.TypeName(L, 2)}");
        if (container)
        {
            ctx.PushSide(L, PbContext.Metatables);
            var side = lua_gettop(L);
            lua_pushvalue(L, 1);
            lua_rawget(L, side);
            if (set)
            {
                lua_pushvalue(L, 1);
                lua_pushvalue(L, 2);
                lua_rawset(L, side);
                ctx.ContainerMetatablesChanged();
            }
            return 1;
        }
        var type = PbArgs.MessageType(ctx, L, 1);
        if (!set)
        {
            PbDefaults.PushTable(ctx, L, type);
            return 1;
        }
        ctx.PushSide(L, PbContext.Metatables);
        lua_rawgeti(L, -1, type.Slot);
        lua_pushvalue(L, 2);
        lua_rawseti(L, -3, type.Slot);
        return 1;
    }

    private static int Hook(PbContext ctx, lua_State L, int which)
    {
        var type = PbArgs.Type(ctx, L, 1);
        var set = lua_gettop(L) >= 2;
        if (set && lua_type(L, 2) is not (LUA_TFUNCTION or LUA_TNIL)) throw new PbException($"argument #2: function or nil expected, got {PbLuaValues.TypeName(L, 2)}");
        ctx.PushSide(L, which);
        lua_rawgeti(L, -1, type.Slot);
        if (set)
        {
            lua_pushvalue(L, 2);
            lua_rawseti(L, -3, type.Slot);
        }
        return 1;
    }

    public static void PushHex(lua_State L, ReadOnlySpan<byte> bytes)
    {
        const string digits = "0123456789ABCDEF";
        var text = bytes.Length <= 1024 ? stackalloc byte[bytes.Length * 2] : new byte[bytes.Length * 2];
        for (var i = 0; i < bytes.Length; i++)
        {
            text[2 * i] = (byte)digits[bytes[i] >> 4];
            text[2 * i + 1] = (byte)digits[bytes[i] & 15];
        }
        PbLuaValues.PushBytes(L, text);
    }

    /// <summary>Bytes of hex digits; spaces and other separators between pairs are skipped.</summary>
    public static byte[] FromHex(ReadOnlySpan<byte> hex)
    {
        var output = new List<byte>(hex.Length / 2);
        var high = -1;
        foreach (var c in hex)
        {
            var v = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (v < 0)
            {
                if (c is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r' or (byte)':' or (byte)'-') continue;
                throw new PbException($"'{(char)c}' is not a hex digit");
            }
            if (high < 0) high = v;
            else
            {
                output.Add((byte)(high * 16 + v));
                high = -1;
            }
        }
        if (high >= 0) throw new PbException("odd number of hex digits");
        return [.. output];
    }
}
