using System.Globalization;
using System.Text;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// Default values: the explicit defaults of proto2 fields and the zero values of proto3 fields without
/// presence; the per-type defaults table of <c>pb.defaults</c> and the metatable decoded tables get from it.
/// </summary>
internal static unsafe class PbDefaults
{
    /// <summary>True when the field has a default a defaults table lists.</summary>
    public static bool HasDefault(PbField f) => !f.Repeated && f.Type is not (PbFieldType.Message or PbFieldType.Group)
        && (f.DefaultText != null || !f.HasPresence);

    /// <summary>Pushes the field's default (explicit, else its zero value).</summary>
    public static void Push(PbContext ctx, lua_State L, PbField f)
    {
        if (f.DefaultText is not { } text)
        {
            PushZero(ctx, L, f);
            return;
        }
        switch (f.Type)
        {
            case PbFieldType.String:
                PbLuaValues.PushBytes(L, Encoding.UTF8.GetBytes(text));
                break;
            case PbFieldType.Bytes:
                PbLuaValues.PushBytes(L, Unescape(text));
                break;
            case PbFieldType.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                break;
            case PbFieldType.Enum:
                if (ctx.Options.EnumAsName || f.Target == null || !f.Target.ValueByName.TryGetValue(text, out var number)) lua_pushstring(L, text);
                else lua_pushnumber(L, number);
                break;
            case PbFieldType.Double or PbFieldType.Float:
                lua_pushnumber(L, ParseFloat(text));
                break;
            default:
                var bytes = Encoding.ASCII.GetBytes(text);
                if (PbLuaValues.TryParseInteger(bytes, out var bits))
                {
                    if (PbTypeNames.Is64Bit(f.Type)) PbLuaValues.PushInt64(L, bits, f.Type is not (PbFieldType.UInt64 or PbFieldType.Fixed64), ctx.Options.Int64);
                    else lua_pushnumber(L, f.Type is PbFieldType.UInt32 or PbFieldType.Fixed32 ? (uint)bits : (int)bits);
                }
                else lua_pushnumber(L, 0);
                break;
        }
    }

    /// <summary>Pushes the zero value of a field's type ("" for strings, false, 0, an enum's zero value).</summary>
    public static void PushZero(PbContext ctx, lua_State L, PbField f)
    {
        switch (f.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes: PbLuaValues.PushBytes(L, []); break;
            case PbFieldType.Bool: lua_pushboolean(L, 0); break;
            case PbFieldType.Message or PbFieldType.Group: lua_newtable(L); break;
            case PbFieldType.Enum:
                // proto3 enums start at zero; a proto2 enum's default is its first value.
                var zero = f.Target == null ? 0 : f.Target.ValueByNumber.ContainsKey(0) || f.Target.Values.Length == 0 ? 0 : f.Target.Values[0].Number;
                PbDecoder.PushEnum(ctx, L, f.Target, zero);
                break;
            default: lua_pushnumber(L, 0); break;
        }
    }

    /// <summary>Pushes the defaults table of a type (made once per load of the database).</summary>
    public static void PushTable(PbContext ctx, lua_State L, PbType type)
    {
        if (ctx.PushTypeValue(L, PbContext.DefaultTables, type)) return;
        lua_createtable(L, 0, type.Fields.Length);
        foreach (var f in type.Fields)
        {
            if (!HasDefault(f)) continue;
            PbDecoder.PushName(L, f.NameUtf8);
            Push(ctx, L, f);
            lua_rawset(L, -3);
        }
        ctx.PushSide(L, PbContext.DefaultTables);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, type.Slot);
        lua_settop(L, -2);
    }

    /// <summary>Pushes the metatable decoded tables of a type get: the one set by pb.defaults(type, t), else { __index = defaults }.</summary>
    public static void PushMetatable(PbContext ctx, lua_State L, PbType type)
    {
        if (ctx.PushTypeValue(L, PbContext.Metatables, type)) return;
        ctx.PushSide(L, PbContext.DefaultTables);
        lua_rawgeti(L, -1, -type.Slot);
        if (lua_type(L, -1) == LUA_TTABLE)
        {
            lua_remove(L, -2);
            return;
        }
        lua_settop(L, -2);
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "__index");
        PushTable(ctx, L, type);
        lua_rawset(L, -3);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, -type.Slot);
        lua_remove(L, -2);
    }

    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" or "-nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
    };

    // Bytes defaults are written C-escaped ("\001", "\n", "\\").
    private static byte[] Unescape(string text)
    {
        var output = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                output.Add((byte)c);
                continue;
            }
            c = text[++i];
            if (c is >= '0' and <= '7')
            {
                var v = 0;
                for (var n = 0; n < 3 && i < text.Length && text[i] is >= '0' and <= '7'; n++, i++) v = v * 8 + (text[i] - '0');
                i--;
                output.Add((byte)v);
            }
            else if (c == 'x' && i + 2 < text.Length + 1)
            {
                var v = 0;
                var n = 0;
                while (n < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1])) { v = v * 16 + Convert.ToInt32(text[++i].ToString(), 16); n++; }
                output.Add((byte)v);
            }
            else output.Add(c switch { 'n' => (byte)'\n', 'r' => (byte)'\r', 't' => (byte)'\t', 'a' => 7, 'b' => 8, 'f' => 12, 'v' => 11, _ => (byte)c });
        }
        return [.. output];
    }
}
