using System.Globalization;
using System.Text;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// Default values: the explicit defaults of proto2 fields and the zero values of proto3 fields, and the per-type
/// defaults table of <c>pb.defaults</c> (its own <c>__index</c>, the metatable decoded tables get under
/// use_default_metatable).
/// </summary>
internal static unsafe class PbDefaults
{
    /// <summary>
    /// True when a defaults table lists the field: a proto2 scalar with an explicit default that parses, or a
    /// proto3 scalar outside a oneof.
    /// </summary>
    public static bool HasDefault(PbField f)
    {
        if (f.Repeated || f.Type is PbFieldType.Message or PbFieldType.Group or PbFieldType.None) return false;
        if (f.DefaultText is not { } text) return f.Owner.IsProto3 && f.OneofIndex < 0;
        return f.Type switch
        {
            PbFieldType.Bool => text is "true" or "false",
            PbFieldType.String or PbFieldType.Bytes => true,
            PbFieldType.Enum => f.Target != null && f.Target.ValueByName.ContainsKey(text),
            PbFieldType.Double or PbFieldType.Float => TryParseFloat(text, out _),
            _ => PbLuaValues.TryParseInteger(Encoding.ASCII.GetBytes(text), out _),
        };
    }

    /// <summary>Reads a field's explicit default into the forms the encoder compares values with.</summary>
    public static void Prepare(PbField f)
    {
        if (f.DefaultText is not { } text || !HasDefault(f)) return;
        switch (f.Type)
        {
            case PbFieldType.String: f.DefaultData = Encoding.UTF8.GetBytes(text); return;
            case PbFieldType.Bytes: f.DefaultData = Unescape(text); return;
            case PbFieldType.Double or PbFieldType.Float:
                TryParseFloat(text, out f.DefaultReal);
                if (f.Type == PbFieldType.Float) f.DefaultReal = (float)f.DefaultReal;
                return;
            case PbFieldType.Bool: f.DefaultWire = text == "true" ? 1UL : 0; return;
            case PbFieldType.Enum: f.DefaultWire = (ulong)(long)f.Target!.ValueByName[text]; return;
        }
        PbLuaValues.TryParseInteger(Encoding.ASCII.GetBytes(text), out var bits);
        f.DefaultWire = f.Type switch
        {
            PbFieldType.Int32 => (ulong)(long)(int)bits,
            PbFieldType.UInt32 or PbFieldType.Fixed32 or PbFieldType.SFixed32 => (uint)bits,
            PbFieldType.SInt32 => PbWire.ZigZag32((int)bits),
            PbFieldType.SInt64 => PbWire.ZigZag64((long)bits),
            _ => bits,
        };
    }

    /// <summary>Pushes the field's default: its explicit one when that parses, else its zero value.</summary>
    public static void Push(PbContext ctx, lua_State L, PbField f)
    {
        if (f.DefaultText is not { } text || !HasDefault(f))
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
                PbDecoder.PushEnum(ctx, L, f.Target, (ulong)(long)f.Target!.ValueByName[text]);
                break;
            case PbFieldType.Double or PbFieldType.Float:
                TryParseFloat(text, out var d);
                lua_pushnumber(L, d);
                break;
            default:
                PbLuaValues.TryParseInteger(Encoding.ASCII.GetBytes(text), out var bits);
                PushInteger(ctx, L, f.Type, bits);
                break;
        }
    }

    // An integer of a field type, wrapped to its width, as decoding gives it.
    private static void PushInteger(PbContext ctx, lua_State L, PbFieldType type, ulong bits)
    {
        if (PbTypeNames.Is64Bit(type)) PbLuaValues.PushInt64(L, bits, !PbTypeNames.IsUnsigned(type), ctx.Options.Int64);
        else lua_pushnumber(L, PbTypeNames.IsUnsigned(type) ? (uint)bits : (int)bits);
    }

    /// <summary>Pushes the zero value of a field's type: "", false, 0, an empty table, an enum's value 0 (its name when it has one).</summary>
    public static void PushZero(PbContext ctx, lua_State L, PbField f)
    {
        switch (f.Type)
        {
            case PbFieldType.String or PbFieldType.Bytes: PbLuaValues.PushBytes(L, []); break;
            case PbFieldType.Bool: lua_pushboolean(L, 0); break;
            case PbFieldType.Message or PbFieldType.Group: lua_newtable(L); break;
            case PbFieldType.Enum: PbDecoder.PushEnum(ctx, L, f.Target, 0); break;
            default: lua_pushnumber(L, 0); break;
        }
    }

    /// <summary>Pushes the cached defaults table of a type, made with the options of the moment it is first asked for.</summary>
    public static void PushTable(PbContext ctx, lua_State L, PbType type)
    {
        if (ctx.PushTypeValue(L, PbContext.DefaultTables, type)) return;
        lua_createtable(L, 0, type.Fields.Length + 1);
        foreach (var f in type.Fields)
        {
            if (!HasDefault(f)) continue;
            PbDecoder.PushName(L, f.NameUtf8);
            Push(ctx, L, f);
            lua_rawset(L, -3);
        }
        lua_pushstring(L, "__index");
        lua_pushvalue(L, -2);
        lua_rawset(L, -3);
        ctx.PushSide(L, PbContext.DefaultTables);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, type.Slot);
        lua_settop(L, -2);
    }

    private static bool TryParseFloat(string text, out double value)
    {
        switch (text)
        {
            case "inf": value = double.PositiveInfinity; return true;
            case "-inf": value = double.NegativeInfinity; return true;
            case "nan" or "-nan": value = double.NaN; return true;
            default: return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        }
    }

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
