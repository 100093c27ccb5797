/*
 * Walks a Lua table by its message type and appends the wire bytes to a buffer. Encode runs the
 * optional hook and hands the table to WriteMessage, which loads the field values onto the Lua
 * stack; WriteField then picks the map, list or single-value path. These end in WriteValue, which
 * goes back through WriteNested to WriteMessage, one level deeper, for messages and groups. Slots
 * are passed as absolute indexes, so each method must leave the stack at the height it found. An
 * exception leaves stack and buffer as they are at that moment; nothing here rolls them back.
 */
using System.Runtime.CompilerServices;
using System.Text;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// Encodes Lua tables as protocol-buffer messages into a <see cref="PbBuffer"/>, in field-number order.
/// Fields are read raw by name; unknown keys are ignored; values convert leniently (see <see cref="PbLuaValues"/>);
/// fields without presence equal to their default are left out unless the options say to write defaults; a
/// message field whose type was cleared is left out. Field errors are argument errors of #2, as scripts expect.
/// </summary>
internal static unsafe class PbEncoder
{
    /// <summary>Appends the encoding of the table at <paramref name="idx"/> (a stack slot the encoder may replace).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Encode(PbContext ctx, lua_State L, int idx, PbType type, PbBuffer w, bool hooks = true)
    {
        // Runs before the table check, so a hook may turn another kind of value into a table.
        // Passing hooks as false only skips the hook of this outermost value; nested ones still
        // follow the options.
        if (hooks && ctx.Options.EncodeHooks) ApplyHook(ctx, L, idx, type);
        if (lua_type(L, idx) != LUA_TTABLE) throw new PbException(2, "table expected, got " + PbLuaValues.TypeName(L, idx));
        WriteMessage(ctx, L, idx, type, w, 0);
    }

    // Values a list writes from the stack at a time (fetched together, then written, then popped together).
    private const int ListChunk = 8;

    /// <summary>
    /// Writes only the fields, with no tag or length of its own; the caller frames them. It looks
    /// up the type's fields instead of walking the table, so an absent field writes nothing and
    /// raises no error.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteMessage(PbContext ctx, lua_State L, int table, PbType type, PbBuffer w, int depth)
    {
        var fields = type.Fields;
        // Reserves a slot per field, one list chunk and 12 spare: 20 fields ask for 40. Each
        // nested message reserves its own, and the depth limit is what ends a table that contains
        // itself.
        if (depth > PbWire.MaxDepth || lua_checkstack(L, fields.Length + ListChunk + 12) == 0) throw new PbException($"type {type.Name}: tables nested too deeply (a table that contains itself?)");
        ctx.PushFieldNames(L, type);
        var names = lua_gettop(L);
        // All field values go on the stack first, then each is written from its slot: fewer C calls than
        // fetching and popping them one by one. Writing a field leaves the stack as it found it.
        for (var i = 0; i < fields.Length; i++)
        {
            // Pushes the name, which the raw lookup then swaps for the value, so field i ends up
            // at names + 1 + i. With names at slot 5, the first value is in slot 6.
            lua_rawgeti(L, names, i + 1);
            lua_rawget(L, table);
        }
        for (var i = 0; i < fields.Length; i++)
        {
            var value = names + 1 + i;
            var luaType = lua_type(L, value);
            // Only nil counts as absent; false is a value and goes on to the field's own rules.
            if (luaType != LUA_TNIL) WriteField(ctx, L, value, luaType, fields[i], w, depth);
        }
        // Drops the name table together with all the values above it.
        lua_settop(L, names - 1);
    }

    /// <summary>Writes one field's value (the one at <paramref name="value"/>, not nil).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void WriteField(PbContext ctx, lua_State L, int value, int luaType, PbField field, PbBuffer w, int depth)
    {
        // The "or" joins the two type patterns, so both kinds need a cleared target to be left
        // out. An enum field with a cleared target is still written.
        if (field.Target is { Live: false } && field.Type is PbFieldType.Message or PbFieldType.Group) return;
        // Tested before Repeated because a map is, in protocol buffers, itself a repeated field of
        // entry messages.
        if (field.IsMap) WriteMap(ctx, L, value, luaType, field, w, depth);
        else if (field.Repeated) WriteRepeated(ctx, L, value, luaType, field, w, depth);
        else WriteValue(ctx, L, value, luaType, field, w, depth, tag: true, skipDefault: !field.HasPresence && !ctx.Options.EncodeDefaults);
    }

    /// <summary>
    /// A packed list is one tag and one length followed by bare values; otherwise each element
    /// carries its own tag. Elements equal to the default are still written, since dropping them
    /// would change the list: {0, 0, 5} must keep three entries.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteRepeated(PbContext ctx, lua_State L, int list, int luaType, PbField field, PbBuffer w, int depth)
    {
        if (luaType != LUA_TTABLE) throw NotTable(L, list, field);
        // A nil within this length is not skipped: a bool element is written as false, a string
        // element throws.
        var count = (int)lua_objlen(L, list);
        var start = 0;
        if (field.Packed)
        {
            // An empty list is a zero-length record in proto2; proto3 leaves it out unless defaults are written.
            if (count == 0 && field.Owner.IsProto3 && !ctx.Options.EncodeDefaults) return;
            w.WriteTag(field.Number, PbWire.Bytes);
            start = w.BeginLength();
        }
        var top = lua_gettop(L);
        for (var first = 1; first <= count; first += ListChunk)
        {
            // The last round may be shorter: 10 elements are written as 8, then 2.
            var n = Math.Min(ListChunk, count - first + 1);
            for (var i = 0; i < n; i++) lua_rawgeti(L, list, first + i);
            for (var i = 0; i < n; i++)
                WriteValue(ctx, L, top + 1 + i, -1, field, w, depth, tag: !field.Packed, skipDefault: false);
            // Clears the chunk before the next one is fetched, so a long list needs no more stack
            // than a short one.
            lua_settop(L, top);
        }
        if (field.Packed) w.EndLength(start);
    }

    /// <summary>
    /// Each pair becomes an entry message with the key as field 1 and the value as field 2, in
    /// whatever order the Lua traversal yields. Both are written even when they equal their
    /// defaults.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteMap(PbContext ctx, lua_State L, int map, int luaType, PbField field, PbBuffer w, int depth)
    {
        if (luaType != LUA_TTABLE) throw NotTable(L, map, field);
        var entry = field.Target!;
        var keyField = entry.FieldByNumber(1);
        var valueField = entry.FieldByNumber(2);
        // A nil key starts the traversal; each lua_next pops the previous key and pushes the next
        // key and its value.
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            var value = lua_gettop(L);
            // Reading a numeric key as a string would change it in place and break the traversal: use a copy.
            lua_pushvalue(L, value - 1);
            w.WriteTag(field.Number, PbWire.Bytes);
            var start = w.BeginLength();
            // With the key in slot 6, the value is in 7 and this copy in 8. The depth is not
            // raised for the entry; a message value raises it in WriteNested.
            if (keyField != null) WriteValue(ctx, L, value + 1, -1, keyField, w, depth, tag: true, skipDefault: false);
            if (valueField != null) WriteValue(ctx, L, value, -1, valueField, w, depth, tag: true, skipDefault: false);
            w.EndLength(start);
            // Removes the value and the key copy but keeps the key itself on top, where lua_next
            // needs it to continue.
            lua_settop(L, value - 1);
        }
    }

    /// <summary>Writes one value; <paramref name="luaType"/> is its Lua type when the caller knows it, else -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteValue(PbContext ctx, lua_State L, int idx, int luaType, PbField f, PbBuffer w, int depth, bool tag, bool skipDefault)
    {
        ulong bits;
        // A bool depends only on Lua truth, so its type is never looked up.
        if (luaType < 0 && f.Type != PbFieldType.Bool) luaType = lua_type(L, idx);
        // Types written as varints only set bits and share the code after the switch; the others
        // write their own form and return.
        switch (f.Type)
        {
            case PbFieldType.Double:
                if (!PbLuaValues.TryDouble(L, idx, luaType, out var d)) throw NotNumber(L, idx, f);
                // NaN equals nothing, so it is written whatever the default is.
                if (skipDefault && d == f.DefaultReal) return;
                if (tag) w.WriteTag(f.Number, PbWire.Fixed64);
                w.WriteFixed64(BitConverter.DoubleToUInt64Bits(d));
                return;
            case PbFieldType.Float:
                if (!PbLuaValues.TryDouble(L, idx, luaType, out var s)) throw NotNumber(L, idx, f);
                // Compared after narrowing, because that is the value that would be written: 1e-50
                // becomes 0 as a float and is left out when the default is 0.
                if (skipDefault && (float)s == f.DefaultReal) return;
                if (tag) w.WriteTag(f.Number, PbWire.Fixed32);
                w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)s));
                return;
            case PbFieldType.Int64 or PbFieldType.UInt64:
                bits = Integer(L, idx, luaType, f);
                break;
            case PbFieldType.SInt64:
                // ZigZag keeps small negative numbers short: 0, -1, 1 become 0, 1, 2.
                bits = PbWire.ZigZag64((long)Integer(L, idx, luaType, f));
                break;
            case PbFieldType.Int32:
                // Narrowed to 32 bits, then sign-extended: the wire format wants -1 as a ten-byte
                // varint with all 64 bits set.
                bits = (ulong)(long)(int)Integer(L, idx, luaType, f);
                break;
            case PbFieldType.UInt32:
                // Keeps the low 32 bits without sign extension, so -1 is written as 4294967295.
                bits = (uint)Integer(L, idx, luaType, f);
                break;
            case PbFieldType.SInt32:
                bits = PbWire.ZigZag32((int)Integer(L, idx, luaType, f));
                break;
            case PbFieldType.Bool:
                // Lua truth, so 0 and the empty string count as true; only nil and false give 0.
                bits = lua_toboolean(L, idx) != 0 ? 1UL : 0;
                break;
            case PbFieldType.Enum:
                // The hook may swap a name for a number or the reverse, so the type must be read
                // again before EnumNumber relies on it.
                if (ctx.Options.EncodeHooks && f.Target != null && ApplyHook(ctx, L, idx, f.Target)) luaType = lua_type(L, idx);
                bits = (ulong)(long)EnumNumber(L, idx, luaType, f);
                break;
            case PbFieldType.Fixed32 or PbFieldType.SFixed32:
                var fixed32 = (uint)Integer(L, idx, luaType, f);
                if (skipDefault && fixed32 == f.DefaultWire) return;
                if (tag) w.WriteTag(f.Number, PbWire.Fixed32);
                w.WriteFixed32(fixed32);
                return;
            case PbFieldType.Fixed64 or PbFieldType.SFixed64:
                var fixed64 = Integer(L, idx, luaType, f);
                if (skipDefault && fixed64 == f.DefaultWire) return;
                if (tag) w.WriteTag(f.Number, PbWire.Fixed64);
                w.WriteFixed64(fixed64);
                return;
            case PbFieldType.String or PbFieldType.Bytes:
                WriteString(ctx, L, idx, luaType, f, w, tag, skipDefault);
                return;
            case PbFieldType.Message:
            case PbFieldType.Group:
                // The default rule is not passed on: a message that is present is written even if
                // its table is empty.
                WriteNested(ctx, L, idx, luaType, f, w, depth, tag);
                return;
            default:
                throw new PbException(2, "unknown type " + PbTypeNames.Of(f.Type));
        }
        // Compares the final wire form, after sign extension or ZigZag, so DefaultWire has to hold
        // the default in that same form.
        if (skipDefault && bits == f.DefaultWire) return;
        if (tag) w.WriteTag(f.Number, PbWire.Varint);
        w.WriteVarint(bits);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteString(PbContext ctx, lua_State L, int idx, int luaType, PbField f, PbBuffer w, bool tag, bool skipDefault)
    {
        ReadOnlySpan<byte> bytes;
        // Numbers are not turned into text here: only Lua strings, buffers and slices are
        // accepted.
        if (luaType == LUA_TSTRING) bytes = PbLuaValues.StringSpan(L, idx);
        else if (luaType == LUA_TUSERDATA && ctx.State.ObjectAt(L, idx) is PbBuffer or PbSlice) bytes = PbArgs.DataSpan(ctx.State, L, idx);
        else throw new PbException(2, $"string expected for field '{f.Name}', got {PbLuaValues.TypeName(L, idx)}");
        if (skipDefault && bytes.SequenceEqual(f.DefaultData)) return;
        if (tag) w.WriteTag(f.Number, PbWire.Bytes);
        w.WriteBytes(bytes);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteNested(PbContext ctx, lua_State L, int idx, int luaType, PbField f, PbBuffer w, int depth, bool tag)
    {
        var target = f.Target!;
        // The hook changes only the stack slot, not the table or list the value came from. It runs
        // before the table check, so its result is what gets checked.
        if (ctx.Options.EncodeHooks && ApplyHook(ctx, L, idx, target)) luaType = lua_type(L, idx);
        if (luaType != LUA_TTABLE) throw NotTable(L, idx, f);
        // A group has no length; its end is found by the end tag. Both tags are therefore written
        // whatever the tag argument says.
        if (f.Type == PbFieldType.Group)
        {
            w.WriteTag(f.Number, PbWire.StartGroup);
            WriteMessage(ctx, L, idx, target, w, depth + 1);
            w.WriteTag(f.Number, PbWire.EndGroup);
            return;
        }
        if (tag) w.WriteTag(f.Number, PbWire.Bytes);
        // The size is known only once the content is written, so BeginLength and EndLength must
        // enclose it. An empty table gives a tag and a length of zero.
        var start = w.BeginLength();
        WriteMessage(ctx, L, idx, target, w, depth + 1);
        w.EndLength(start);
    }

    /// <summary>
    /// Returns the raw 64 bits; callers cast them to the width and sign their field type needs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Integer(lua_State L, int idx, int luaType, PbField f) =>
        PbLuaValues.TryInteger(L, idx, luaType, 2, out var bits) ? bits : throw NotNumber(L, idx, f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int EnumNumber(lua_State L, int idx, int type, PbField f)
    {
        // A number is not checked against the enum's values, so one without a name is still
        // written.
        if (type == LUA_TNUMBER) return (int)Integer(L, idx, type, f);
        if (type != LUA_TSTRING) throw new PbException(2, $"number/string expected at enum field '{f.Name}', got {PbLuaValues.TypeName(L, idx)}");
        var bytes = PbLuaValues.StringSpan(L, idx);
        // UTF-8 never decodes to more chars than it has bytes, so the byte count is always enough
        // room. Names above 256 bytes go on the heap to limit stack use.
        Span<char> chars = bytes.Length <= 256 ? stackalloc char[bytes.Length] : new char[bytes.Length];
        var n = Encoding.UTF8.GetChars(bytes, chars);
        // Looks the name up by span, without creating a string. Names are tried before number
        // text.
        if (f.Target != null && f.Target.ValueByName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out var number)) return number;
        // "#1" and "1" are numbers too.
        if (PbLuaValues.TryParseInteger(bytes, out var bits)) return (int)bits;
        throw new PbException(2, $"can not encode unknown enum '{chars[..n]}' at field '{f.Name}'");
    }

    // Replaces the value at idx with what the type's encode hook returns for it (when it returns something); true when replaced.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ApplyHook(PbContext ctx, lua_State L, int idx, PbType type)
    {
        // False means the type has no hook and nothing was pushed; otherwise the hook is on top,
        // ready to be called.
        if (!ctx.PushTypeValue(L, PbContext.EncodeHooks, type)) return false;
        lua_pushvalue(L, idx);
        // The failed call leaves its error value on top of the stack, where PbRaise expects it, so
        // nothing may be pushed or popped before the throw.
        if (lua_pcall(L, 1, 1, 0) != 0) throw new PbRaise();
        if (lua_type(L, -1) == LUA_TNIL)
        {
            // Pops the nil, so the stack is level again and the original value stays in its slot.
            lua_settop(L, -2);
            return false;
        }
        // Pops the result into idx. The index must be absolute, since the pushes above would have
        // shifted a relative one.
        lua_replace(L, idx);
        return true;
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller. The type name is read from the slot
    /// at that moment, so after a hook it describes the hook's result.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PbException NotTable(lua_State L, int idx, PbField f) =>
        new(2, $"table expected at field '{f.Name}', got {PbLuaValues.TypeName(L, idx)}");

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PbException NotNumber(lua_State L, int idx, PbField f) =>
        new(2, $"number/'#number' expected for field '{f.Name}', got {PbLuaValues.TypeName(L, idx)}");
}
