using System.Text;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// Encodes Lua tables as protocol-buffer messages into a <see cref="PbBuffer"/>, in field-number order.
/// Fields are read raw by name; unknown keys are ignored; values convert leniently (see <see cref="PbLuaValues"/>);
/// fields without presence at their zero value are left out unless the options say to write defaults.
/// </summary>
internal static unsafe class PbEncoder
{
    /// <summary>Appends the encoding of the table at <paramref name="idx"/> (a stack slot the encoder may replace).</summary>
    public static void Encode(PbContext ctx, lua_State L, int idx, PbType type, PbBuffer w)
    {
        if (ctx.Options.EncodeHooks) ApplyHook(ctx, L, idx, type);
        if (lua_type(L, idx) != LUA_TTABLE) throw new PbException($"type {type.Name}: table expected, got {PbLuaValues.TypeName(L, idx)}");
        WriteMessage(ctx, L, idx, type, w, 0);
    }

    private static void WriteMessage(PbContext ctx, lua_State L, int table, PbType type, PbBuffer w, int depth)
    {
        if (depth > PbWire.MaxDepth || lua_checkstack(L, 12) == 0) throw new PbException($"type {type.Name}: tables nested too deeply (a table that contains itself?)");
        var fields = type.Fields;
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            PbDecoder.PushName(L, field.NameUtf8);
            lua_rawget(L, table);
            var value = lua_gettop(L);
            if (lua_type(L, value) != LUA_TNIL)
            {
                if (field.IsMap) WriteMap(ctx, L, value, field, w, depth);
                else if (field.Repeated) WriteRepeated(ctx, L, value, field, w, depth);
                else WriteValue(ctx, L, value, field, w, depth, tag: true, skipZero: !field.HasPresence && !ctx.Options.EncodeDefaults);
            }
            lua_settop(L, value - 1);
        }
    }

    private static void WriteRepeated(PbContext ctx, lua_State L, int list, PbField field, PbBuffer w, int depth)
    {
        if (lua_type(L, list) != LUA_TTABLE) throw Expected(L, list, field, "table (array)");
        var count = (int)lua_objlen(L, list);
        if (count == 0) return;
        if (field.Packed)
        {
            w.WriteTag(field.Number, PbWire.Bytes);
            var start = w.BeginLength();
            for (var i = 1; i <= count; i++)
            {
                lua_rawgeti(L, list, i);
                WriteValue(ctx, L, lua_gettop(L), field, w, depth, tag: false, skipZero: false);
                lua_settop(L, -2);
            }
            w.EndLength(start);
            return;
        }
        for (var i = 1; i <= count; i++)
        {
            lua_rawgeti(L, list, i);
            WriteValue(ctx, L, lua_gettop(L), field, w, depth, tag: true, skipZero: false);
            lua_settop(L, -2);
        }
    }

    private static void WriteMap(PbContext ctx, lua_State L, int map, PbField field, PbBuffer w, int depth)
    {
        if (lua_type(L, map) != LUA_TTABLE) throw Expected(L, map, field, "table (map)");
        var entry = field.Target!;
        var keyField = entry.FieldByNumber(1) ?? throw new PbException($"type {entry.Name}: map entry without a key field");
        var valueField = entry.FieldByNumber(2) ?? throw new PbException($"type {entry.Name}: map entry without a value field");
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            var value = lua_gettop(L);
            // Reading a numeric key as a string would change it in place and break the traversal: use a copy.
            lua_pushvalue(L, value - 1);
            w.WriteTag(field.Number, PbWire.Bytes);
            var start = w.BeginLength();
            WriteValue(ctx, L, value + 1, keyField, w, depth, tag: true, skipZero: false);
            WriteValue(ctx, L, value, valueField, w, depth, tag: true, skipZero: false);
            w.EndLength(start);
            lua_settop(L, value - 1);
        }
    }

    private static void WriteValue(PbContext ctx, lua_State L, int idx, PbField f, PbBuffer w, int depth, bool tag, bool skipZero)
    {
        ulong bits;
        switch (f.Type)
        {
            case PbFieldType.Double:
                if (!PbLuaValues.TryDouble(L, idx, out var d)) throw Expected(L, idx, f, "number");
                if (skipZero && d == 0) return;
                if (tag) w.WriteTag(f.Number, PbWire.Fixed64);
                w.WriteFixed64(BitConverter.DoubleToUInt64Bits(d));
                return;
            case PbFieldType.Float:
                if (!PbLuaValues.TryDouble(L, idx, out var s)) throw Expected(L, idx, f, "number");
                if (skipZero && s == 0) return;
                if (tag) w.WriteTag(f.Number, PbWire.Fixed32);
                w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)s));
                return;
            case PbFieldType.Int64 or PbFieldType.UInt64:
                bits = Integer(L, idx, f);
                break;
            case PbFieldType.SInt64:
                bits = PbWire.ZigZag64((long)Integer(L, idx, f));
                break;
            case PbFieldType.Int32:
                bits = (ulong)(long)(int)Integer(L, idx, f);
                break;
            case PbFieldType.UInt32:
                bits = (uint)Integer(L, idx, f);
                break;
            case PbFieldType.SInt32:
                bits = PbWire.ZigZag32((int)Integer(L, idx, f));
                break;
            case PbFieldType.Bool:
                if (!PbLuaValues.TryBool(L, idx, out var b)) throw Expected(L, idx, f, "boolean");
                bits = b ? 1UL : 0;
                break;
            case PbFieldType.Enum:
                if (ctx.Options.EncodeHooks && f.Target != null) ApplyHook(ctx, L, idx, f.Target);
                bits = (ulong)(long)EnumNumber(L, idx, f);
                break;
            case PbFieldType.Fixed32 or PbFieldType.SFixed32:
                var fixed32 = (uint)Integer(L, idx, f);
                if (skipZero && fixed32 == 0) return;
                if (tag) w.WriteTag(f.Number, PbWire.Fixed32);
                w.WriteFixed32(fixed32);
                return;
            case PbFieldType.Fixed64 or PbFieldType.SFixed64:
                var fixed64 = Integer(L, idx, f);
                if (skipZero && fixed64 == 0) return;
                if (tag) w.WriteTag(f.Number, PbWire.Fixed64);
                w.WriteFixed64(fixed64);
                return;
            case PbFieldType.String or PbFieldType.Bytes:
                WriteString(L, idx, f, w, tag, skipZero);
                return;
            case PbFieldType.Message:
            case PbFieldType.Group:
                WriteNested(ctx, L, idx, f, w, depth, tag);
                return;
            default:
                throw new PbException($"type {f.Owner.Name}, field {f.Name}: fields of type {PbTypeNames.Of(f.Type)} cannot be encoded");
        }
        if (skipZero && bits == 0) return;
        if (tag) w.WriteTag(f.Number, PbWire.Varint);
        w.WriteVarint(bits);
    }

    private static void WriteString(lua_State L, int idx, PbField f, PbBuffer w, bool tag, bool skipZero)
    {
        var type = lua_type(L, idx);
        if (type == LUA_TNUMBER)
        {
            // A number stands for its text; converted on a copy so a table being traversed is not changed.
            lua_pushvalue(L, idx);
            idx = lua_gettop(L);
        }
        else if (type != LUA_TSTRING) throw Expected(L, idx, f, "string");
        var bytes = PbLuaValues.StringSpan(L, idx);
        if (!(skipZero && bytes.Length == 0))
        {
            if (tag) w.WriteTag(f.Number, PbWire.Bytes);
            w.WriteBytes(bytes);
        }
        if (type == LUA_TNUMBER) lua_settop(L, -2);
    }

    private static void WriteNested(PbContext ctx, lua_State L, int idx, PbField f, PbBuffer w, int depth, bool tag)
    {
        var target = f.Target ?? throw PbDecoder.NotLoaded(f);
        if (ctx.Options.EncodeHooks) ApplyHook(ctx, L, idx, target);
        if (lua_type(L, idx) != LUA_TTABLE) throw Expected(L, idx, f, "table (message " + target.Name + ")");
        if (f.Type == PbFieldType.Group)
        {
            w.WriteTag(f.Number, PbWire.StartGroup);
            WriteMessage(ctx, L, idx, target, w, depth + 1);
            w.WriteTag(f.Number, PbWire.EndGroup);
            return;
        }
        if (tag) w.WriteTag(f.Number, PbWire.Bytes);
        var start = w.BeginLength();
        WriteMessage(ctx, L, idx, target, w, depth + 1);
        w.EndLength(start);
    }

    private static ulong Integer(lua_State L, int idx, PbField f) =>
        PbLuaValues.TryInteger(L, idx, out var bits) ? bits : throw Expected(L, idx, f, PbTypeNames.Of(f.Type) + " (a number or a numeric string)");

    private static int EnumNumber(lua_State L, int idx, PbField f)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            var bytes = PbLuaValues.StringSpan(L, idx);
            if (f.Target == null) throw PbDecoder.NotLoaded(f);
            Span<char> chars = bytes.Length <= 256 ? stackalloc char[bytes.Length] : new char[bytes.Length];
            var n = Encoding.UTF8.GetChars(bytes, chars);
            if (f.Target.ValueByName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out var number)) return number;
            // "#1" and "1" are numbers too.
            if (PbLuaValues.TryParseInteger(bytes, out var bits)) return (int)bits;
            throw new PbException($"type {f.Owner.Name}, field {f.Name}: enum {f.Target.Name} has no value '{chars[..n]}'");
        }
        if (PbLuaValues.TryInteger(L, idx, out var value)) return (int)value;
        throw Expected(L, idx, f, "enum name or number");
    }

    // Replaces the value at idx with what the type's encode hook returns for it (when it returns something).
    private static void ApplyHook(PbContext ctx, lua_State L, int idx, PbType type)
    {
        if (!ctx.PushTypeValue(L, PbContext.EncodeHooks, type)) return;
        lua_pushvalue(L, idx);
        if (lua_pcall(L, 1, 1, 0) != 0) throw new PbException($"encode hook of {type.Name}: {PbLuaValues.ToText(L, -1)}");
        if (lua_type(L, -1) == LUA_TNIL) lua_settop(L, -2);
        else lua_replace(L, idx);
    }

    private static PbException Expected(lua_State L, int idx, PbField f, string what) =>
        new($"type {f.Owner.Name}, field {f.Name}: {what} expected, got {PbLuaValues.TypeName(L, idx)}");
}
