/*
 * Turns protocol-buffer bytes into Lua tables, guided by a message descriptor instead of generated
 * classes. ReadMessage loops over the tags and sends each field to the map, repeated or
 * single-value path; all three end in ReadValue, which calls ReadMessage again for nested
 * messages. The Lua stack is the shared state: ReadValue, PushList and PushDefault each leave one
 * new value on it, while ReadRepeated and ReadMapEntry restore the height they found. Tables are
 * addressed by absolute index, so those indexes stay right while more values are pushed.
 */
using Finora.Lua;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Finora.Lua.Interop.LuaNative;
using lua_State = nint;

namespace Pelo;

/// <summary>
/// Decodes a protocol-buffer message into a new Lua table on the stack: fields by name, repeated fields as lists,
/// maps as tables, enums by name (their number when the schema has no name for it), 64-bit integers as numbers.
/// Fields absent from the bytes stay nil; unknown fields are skipped.
/// </summary>
internal static unsafe class PbDecoder
{
    /// <summary>
    /// On success exactly one new value, the table, is on top of the stack. Malformed or truncated
    /// bytes surface as exceptions from CodedInputStream.
    /// </summary>
    public static void Decode(lua_State L, ReadOnlySpan<byte> bytes, MessageDescriptor message)
    {
        var input = new CodedInputStream(bytes.ToArray());
        ReadMessage(L, input, message);
    }

    private static void ReadMessage(lua_State L, CodedInputStream input, MessageDescriptor message)
    {
        // Each nesting level reserves its own slots: the message table, a list or map, a key and
        // value, and the temporaries of PushList. Deep nesting therefore fails here with an
        // exception instead of overrunning the stack.
        if (lua_checkstack(L, 8) == 0) throw new PbException($"message {message.FullName} is nested too deeply");
        // The field count only presizes the table.
        lua_createtable(L, 0, message.Fields.InFieldNumberOrder().Count);
        var table = lua_gettop(L);
        uint tag;
        // ReadTag returns 0 at the end of the input, which ends the message.
        while ((tag = input.ReadTag()) != 0)
        {
            var field = message.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            if (field == null)
            {
                // The payload has to be consumed, or its bytes would be read as the next tag.
                input.SkipLastField();
                continue;
            }
            var wireType = WireFormat.GetTagWireType(tag);
            // Map fields also count as repeated in the descriptor, so IsMap has to be tested
            // first.
            if (field.IsMap) ReadMapEntry(L, table, input, field);
            else if (field.IsRepeated) ReadRepeated(L, table, input, field, wireType);
            else
            {
                // lua_rawset pops the name and the value, so a later occurrence of the same field
                // overwrites the earlier one.
                LuaState.PushAscii(L, field.Name);
                ReadValue(L, input, field);
                lua_rawset(L, table);
            }
        }
    }

    private static void ReadRepeated(lua_State L, int table, CodedInputStream input, FieldDescriptor field, WireFormat.WireType wireType)
    {
        PushList(L, table, field.Name);
        var list = lua_gettop(L);
        // Elements may be spread over several tags, so appending continues after what the list
        // already holds: with two elements stored, the next goes to 3.
        var next = (int)lua_objlen(L, list) + 1;
        // The wire type decides, not the schema's packed option, so both forms are read. For an
        // int32 field numbered 4, the bytes 22 02 03 05 (packed) and 20 03 20 05 (one tag per
        // element) both give {3, 5}. Strings, bytes and messages are length-delimited themselves,
        // so for them the block is a single element.
        if (wireType == WireFormat.WireType.LengthDelimited && PbEncoder.WireTypeOf(field) != WireFormat.WireType.LengthDelimited)
        {
            var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
            while (!packed.IsAtEnd)
            {
                ReadValue(L, packed, field);
                lua_rawseti(L, list, next++);
            }
        }
        else
        {
            ReadValue(L, input, field);
            lua_rawseti(L, list, next);
        }
        lua_settop(L, list - 1);
    }

    /// <summary>
    /// A map entry travels as a small message with the key as field 1 and the value as field 2, in
    /// either order, repeated or missing. Once both are read, the key is at map + 1 and the value
    /// at map + 2, the order lua_rawset needs.
    /// </summary>
    private static void ReadMapEntry(lua_State L, int table, CodedInputStream input, FieldDescriptor field)
    {
        PushList(L, table, field.Name);
        var map = lua_gettop(L);
        var entry = new CodedInputStream(input.ReadBytes().ToByteArray());
        var keyField = field.MessageType.FindFieldByNumber(1);
        var valueField = field.MessageType.FindFieldByNumber(2);
        var haveKey = false;
        var haveValue = false;
        uint tag;
        while ((tag = entry.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1:
                    // A repeated key replaces the old one. If the value is already present, the
                    // new key lands above it and lua_insert moves it below, so the value is always
                    // on top when case 2 has to drop it.
                    if (haveKey) lua_remove(L, map + 1);
                    ReadValue(L, entry, keyField);
                    if (haveValue) lua_insert(L, map + 1);
                    haveKey = true;
                    break;
                case 2:
                    if (haveValue) lua_settop(L, -2);
                    ReadValue(L, entry, valueField);
                    haveValue = true;
                    break;
                default:
                    entry.SkipLastField();
                    break;
            }
        }
        // Missing parts get defaults. If only the key is missing, its default ends up above the
        // value, and the insert swaps the two.
        if (!haveKey) PushDefault(L, keyField);
        if (!haveValue) PushDefault(L, valueField);
        if (!haveKey && haveValue) lua_insert(L, -2);
        lua_rawset(L, map);
        lua_settop(L, map - 1);
    }

    // Pushes table[name], creating an empty table there when it is missing.
    private static void PushList(lua_State L, int table, string name)
    {
        LuaState.PushAscii(L, name);
        lua_rawget(L, table);
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_settop(L, -2);
        lua_newtable(L);
        LuaState.PushAscii(L, name);
        // The copy is consumed by lua_rawset together with the name, so the table itself stays on
        // top for the caller.
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    private static void PushDefault(lua_State L, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.String or FieldType.Bytes: PushBytes(L, []); break;
            case FieldType.Bool: lua_pushboolean(L, 0); break;
            case FieldType.Message: lua_newtable(L); break;
            default: lua_pushnumber(L, 0); break;
        }
    }

    /// <summary>
    /// Pushes exactly one value. Lua numbers are doubles here, so 64-bit integers are exact up to
    /// 2^53.
    /// </summary>
    private static void ReadValue(lua_State L, CodedInputStream input, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: lua_pushnumber(L, input.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, input.ReadFloat()); break;
            case FieldType.Int64: lua_pushnumber(L, input.ReadInt64()); break;
            case FieldType.UInt64: lua_pushnumber(L, input.ReadUInt64()); break;
            case FieldType.Int32: lua_pushnumber(L, input.ReadInt32()); break;
            case FieldType.Fixed64: lua_pushnumber(L, input.ReadFixed64()); break;
            case FieldType.Fixed32: lua_pushnumber(L, input.ReadFixed32()); break;
            case FieldType.UInt32: lua_pushnumber(L, input.ReadUInt32()); break;
            case FieldType.SFixed32: lua_pushnumber(L, input.ReadSFixed32()); break;
            case FieldType.SFixed64: lua_pushnumber(L, input.ReadSFixed64()); break;
            case FieldType.SInt32: lua_pushnumber(L, input.ReadSInt32()); break;
            case FieldType.SInt64: lua_pushnumber(L, input.ReadSInt64()); break;
            case FieldType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
            case FieldType.String or FieldType.Bytes: PushBytes(L, input.ReadBytes().Span); break;
            case FieldType.Enum:
                var number = input.ReadEnum();
                var name = field.EnumType.FindValueByNumber(number)?.Name;
                if (name != null) LuaState.PushAscii(L, name);
                else lua_pushnumber(L, number);
                break;
            case FieldType.Message:
                // The nested message gets a stream over its own bytes only, so its tag loop ends
                // at the nested end, not at the end of the outer message.
                ReadMessage(L, new CodedInputStream(input.ReadBytes().ToByteArray()), field.MessageType);
                break;
            default:
                throw new PbException($"field {field.FullName}: {field.FieldType} fields are not supported");
        }
    }

    private static void PushBytes(lua_State L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields a null pointer; the local supplies a non-null address for a
        // zero-length string.
        byte empty = 0;
        fixed (byte* p = bytes) lua_pushlstring(L, bytes.Length == 0 ? &empty : p, (nuint)bytes.Length);
    }
}
