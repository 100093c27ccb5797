/*
 * Writes a Lua table as protocol-buffer bytes, guided by a message descriptor. WriteMessage walks
 * the schema's fields, not the table's keys, so keys unknown to the schema are ignored. Each value
 * goes through WriteValue, which checks its Lua type and range and calls WriteMessage again for
 * nested messages. Packed lists, map entries and nested messages are first written to a buffer of
 * their own, because their length precedes their content. A mismatch raises PbException naming the
 * field, and the stack is restored on the way out.
 */
using Finora.Lua;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Finora.Lua.Interop.LuaNative;
using lua_State = nint;

namespace Pelo;

/// <summary>Encodes the Lua table at a stack index as a protocol-buffer message; fields are read raw by name.</summary>
internal static unsafe class PbEncoder
{
    /// <summary>
    /// The table index must be absolute: field names are pushed before the table is read, so a
    /// relative index such as -1 would then point at the name.
    /// </summary>
    public static byte[] Encode(lua_State L, int table, MessageDescriptor message)
    {
        using var bytes = new MemoryStream();
        var output = new CodedOutputStream(bytes, leaveOpen: true);
        WriteMessage(L, table, message, output);
        // CodedOutputStream buffers its output, so without the flush the memory stream could lack
        // the last bytes.
        output.Flush();
        return bytes.ToArray();
    }

    private static void WriteMessage(lua_State L, int table, MessageDescriptor message, CodedOutputStream output)
    {
        // Reserves the slots one nesting level needs: the field value plus a list element, or a
        // map key, its value and the key copy.
        if (lua_checkstack(L, 8) == 0) throw new PbException($"message {message.FullName} is nested too deeply");
        foreach (var field in message.Fields.InFieldNumberOrder())
        {
            LuaState.PushAscii(L, field.Name);
            lua_rawget(L, table);
            var value = lua_gettop(L);
            try
            {
                // Only nil means absent. A field set to 0, false or "" is still written with its
                // tag.
                if (lua_type(L, value) == LUA_TNIL) continue;
                if (field.IsMap) WriteMap(L, value, field, output);
                else if (field.IsRepeated) WriteRepeated(L, value, field, output);
                else
                {
                    output.WriteTag(field.FieldNumber, WireTypeOf(field));
                    WriteValue(L, value, field, output);
                }
            }
            finally
            {
                // Runs after continue and after an exception as well, so each field starts from
                // the same stack height.
                lua_settop(L, value - 1);
            }
        }
    }

    private static void WriteRepeated(lua_State L, int list, FieldDescriptor field, CodedOutputStream output)
    {
        Expect(L, list, LUA_TTABLE, field, "a table (list)");
        // The elements are 1 to the length Lua reports; a nil among them fails the type check in
        // WriteValue.
        var count = (int)lua_objlen(L, list);
        // Packed form is one tag, the byte length, then the bare values. An int32 field numbered 4
        // holding {3, 270} becomes 22 03 03 8E 02: 270 takes two bytes, so the length is 3. An
        // empty packed list still writes its tag with length 0, while an empty unpacked list
        // writes nothing.
        if (field.IsPacked && WireTypeOf(field) != WireFormat.WireType.LengthDelimited)
        {
            using var packed = new MemoryStream();
            var inner = new CodedOutputStream(packed, leaveOpen: true);
            for (var i = 1; i <= count; i++) WriteElement(L, list, i, field, inner);
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            // GetBuffer returns the whole backing array, which can be longer than the data, so
            // Length sets the end.
            output.WriteBytes(ByteString.CopyFrom(packed.GetBuffer(), 0, (int)packed.Length));
            return;
        }
        for (var i = 1; i <= count; i++)
        {
            output.WriteTag(field.FieldNumber, WireTypeOf(field));
            WriteElement(L, list, i, field, output);
        }
    }

    private static void WriteElement(lua_State L, int list, int index, FieldDescriptor field, CodedOutputStream output)
    {
        lua_rawgeti(L, list, index);
        // The value is always on top here, and its absolute index is passed on because nested
        // messages push more values.
        try { WriteValue(L, lua_gettop(L), field, output); }
        finally { lua_settop(L, -2); }
    }

    private static void WriteMap(lua_State L, int map, FieldDescriptor field, CodedOutputStream output)
    {
        Expect(L, map, LUA_TTABLE, field, "a table (map)");
        var entry = field.MessageType;
        var keyField = entry.FindFieldByNumber(1);
        var valueField = entry.FindFieldByNumber(2);
        // The nil key starts the traversal; each lua_next pops the previous key and pushes the
        // next key and value.
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            var top = lua_gettop(L);
            // lua_tolstring would turn a numeric key into a string and break the traversal: copy it first.
            lua_pushvalue(L, top - 1);
            using var bytes = new MemoryStream();
            var inner = new CodedOutputStream(bytes, leaveOpen: true);
            // Within the loop the key is at top - 1, the value at top and the key copy at top + 1.
            // Both tags are written for every entry, even when the key or value is zero or empty.
            inner.WriteTag(1, WireTypeOf(keyField));
            WriteValue(L, top + 1, keyField, inner);
            inner.WriteTag(2, WireTypeOf(valueField));
            WriteValue(L, top, valueField, inner);
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(bytes.GetBuffer(), 0, (int)bytes.Length));
            // Drops the value and the key copy but keeps the original key, which lua_next needs to
            // find the next entry.
            lua_settop(L, top - 1);
        }
    }

    /// <summary>
    /// Writes the value without a tag; the caller must have written the tag already, or be filling
    /// a packed block.
    /// </summary>
    private static void WriteValue(lua_State L, int index, FieldDescriptor field, CodedOutputStream output)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: output.WriteDouble(Number(L, index, field)); break;
            case FieldType.Float: output.WriteFloat((float)Number(L, index, field)); break;
            case FieldType.Int64: output.WriteInt64(Integer(L, index, field, long.MinValue, long.MaxValue)); break;
            // Integer returns a long, so unsigned 64-bit fields take values from 0 up to the long
            // range.
            case FieldType.UInt64: output.WriteUInt64((ulong)Integer(L, index, field, 0, long.MaxValue)); break;
            case FieldType.Int32: output.WriteInt32((int)Integer(L, index, field, int.MinValue, int.MaxValue)); break;
            case FieldType.Fixed64: output.WriteFixed64((ulong)Integer(L, index, field, 0, long.MaxValue)); break;
            case FieldType.Fixed32: output.WriteFixed32((uint)Integer(L, index, field, 0, uint.MaxValue)); break;
            case FieldType.UInt32: output.WriteUInt32((uint)Integer(L, index, field, 0, uint.MaxValue)); break;
            case FieldType.SFixed32: output.WriteSFixed32((int)Integer(L, index, field, int.MinValue, int.MaxValue)); break;
            case FieldType.SFixed64: output.WriteSFixed64(Integer(L, index, field, long.MinValue, long.MaxValue)); break;
            case FieldType.SInt32: output.WriteSInt32((int)Integer(L, index, field, int.MinValue, int.MaxValue)); break;
            case FieldType.SInt64: output.WriteSInt64(Integer(L, index, field, long.MinValue, long.MaxValue)); break;
            case FieldType.Bool:
                Expect(L, index, LUA_TBOOLEAN, field, "a boolean");
                output.WriteBool(lua_toboolean(L, index) != 0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                Expect(L, index, LUA_TSTRING, field, "a string");
                var text = lua_tolstring(L, index, out var length);
                // The Lua bytes go out unchanged with their length in front, for text as for
                // binary; no check for valid UTF-8 is made.
                output.WriteBytes(ByteString.CopyFrom(new ReadOnlySpan<byte>(text, (int)length)));
                break;
            case FieldType.Enum:
                output.WriteEnum(EnumNumber(L, index, field));
                break;
            case FieldType.Message:
                Expect(L, index, LUA_TTABLE, field, "a table (message " + field.MessageType.FullName + ")");
                // The nested message is finished in its own buffer first, so that its length can
                // be written ahead of it.
                using (var nested = new MemoryStream())
                {
                    var inner = new CodedOutputStream(nested, leaveOpen: true);
                    WriteMessage(L, index, field.MessageType, inner);
                    inner.Flush();
                    output.WriteBytes(ByteString.CopyFrom(nested.GetBuffer(), 0, (int)nested.Length));
                }
                break;
            default:
                throw new PbException($"field {field.FullName}: {field.FieldType} fields are not supported");
        }
    }

    /// <summary>
    /// Takes a value name, which must exist in the schema, or a whole number, which need not. This
    /// matches PbDecoder, which gives the number when the schema has no name for it, so such a
    /// value can be encoded again.
    /// </summary>
    private static int EnumNumber(lua_State L, int index, FieldDescriptor field)
    {
        if (lua_type(L, index) == LUA_TSTRING)
        {
            var name = LuaState.ReadString(L, index)!;
            return field.EnumType.FindValueByName(name)?.Number
                ?? throw new PbException($"field {field.FullName}: {field.EnumType.FullName} has no value '{name}'");
        }
        return (int)Integer(L, index, field, int.MinValue, int.MaxValue);
    }

    private static double Number(lua_State L, int index, FieldDescriptor field)
    {
        // A numeric string such as "12" is refused here, although lua_tonumber would convert it.
        Expect(L, index, LUA_TNUMBER, field, "a number");
        return lua_tonumber(L, index);
    }

    private static long Integer(lua_State L, int index, FieldDescriptor field, double min, double max)
    {
        var value = Number(L, index, field);
        // 2.5 fails the first test, and so does NaN, which is unequal to itself; infinities fail
        // the range. For a uint32 field, -1 is rejected instead of wrapping round to a large
        // number.
        if (value != Math.Floor(value) || value < min || value > max)
            throw new PbException($"field {field.FullName} expects an integer from {min} to {max}, got {value}");
        return (long)value;
    }

    private static void Expect(lua_State L, int index, int luaType, FieldDescriptor field, string what)
    {
        var actual = lua_type(L, index);
        if (actual != luaType) throw new PbException($"field {field.FullName} expects {what}, got {LuaState.TypeName(actual)}");
    }

    /// <summary>
    /// Integers, booleans and enums fall through to Varint. PbDecoder also uses this to recognise a
    /// packed block. Groups have a wire type here, but WriteValue throws for them.
    /// </summary>
    internal static WireFormat.WireType WireTypeOf(FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };
}
