using System.Runtime.CompilerServices;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// Decodes protocol-buffer bytes into Lua tables, reading the bytes in place: fields by name, repeated fields
/// as arrays (packed or not), maps as tables, enums and 64-bit values per the options, the set field of a oneof
/// named under the oneof's name, extensions like the message's own fields. Known fields are checked for their
/// wire type; unknown ones are skipped; a tag that cannot be read or an unknown value that cannot be skipped
/// ends the message quietly. Defaults, default metatables and hooks are applied as the options say.
/// </summary>
internal static unsafe class PbDecoder
{
    private static ReadOnlySpan<byte> MapKey => "*map"u8;
    private static ReadOnlySpan<byte> ArrayKey => "*array"u8;

    /// <summary>
    /// Decodes a message of <paramref name="type"/> into the table at <paramref name="into"/> (0: a new one) and
    /// leaves the result (the table, or what a hook put in its place) on the top of the stack. Without
    /// <paramref name="finish"/> the outer message gets neither defaults nor its hook (pb.unpack).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Decode(PbContext ctx, lua_State L, PbType type, byte* data, int length, int into, bool finish = true)
    {
        ctx.ContainerMetatables = ctx.HasContainerMetatables(L);
        ctx.DefaultChain.Clear();
        var reader = new PbReader(data, 0, length);
        if (into != 0) lua_pushvalue(L, into);
        else lua_createtable(L, 0, type.Fields.Length);
        ReadMessage(ctx, L, ref reader, type, into == 0, 0, 0, finish);
    }

    // The table is on the top of the stack; on return the result is there instead.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadMessage(PbContext ctx, lua_State L, ref PbReader r, PbType type, bool fresh, int depth, int group, bool finish = true)
    {
        if (depth > PbWire.MaxDepth || lua_checkstack(L, 12) == 0) throw new PbException($"type {type.Name}: messages nested too deeply");
        var table = lua_gettop(L);
        ctx.PushFieldNames(L, type);
        var names = table + 1;
        ulong seen = 0;
        // The container of the repeated field read last stays at names + 1 while its elements follow one another
        // (not with hooks on: a hook may change the table between elements); next is its next array index (0:
        // read the length for each element, as the list came from the caller's table and may have holes).
        var hooks = ctx.Options.DecodeHooks;
        PbField? open = null;
        var next = 0;
        while (!r.AtEnd)
        {
            if (!r.TryVarint(out var tag) || tag > uint.MaxValue) break;
            var number = (int)(tag >> 3);
            var wireType = (int)(tag & 7);
            if (wireType == PbWire.EndGroup) break;
            var field = type.FieldByNumber(number);
            if (field == null || (field.Target is { Live: false } && field.Type is PbFieldType.Message or PbFieldType.Group))
            {
                if (!r.TrySkip(wireType, number)) break;
                continue;
            }
            if (wireType != field.WireType || field.Type == PbFieldType.None) CheckWireType(field, wireType, r.Pos);
            if (field.Index < 64) seen |= 1UL << field.Index;
            if (field.Repeated)
            {
                if (!ReferenceEquals(open, field))
                {
                    if (open != null) lua_settop(L, names);
                    var created = PushContainer(ctx, L, table, names, field, field.IsMap ? MapKey : ArrayKey);
                    next = created && !field.IsMap ? 1 : 0;
                    open = field;
                }
                if (field.IsMap) ReadMapEntry(ctx, L, ref r, names + 1, field, depth);
                else ReadRepeated(ctx, L, ref r, names + 1, ref next, field, wireType, depth);
                if (hooks)
                {
                    lua_settop(L, names);
                    open = null;
                }
            }
            else
            {
                if (open != null)
                {
                    lua_settop(L, names);
                    open = null;
                }
                lua_rawgeti(L, names, field.Index + 1);
                if (field.Type is PbFieldType.Message or PbFieldType.Group) PushMessageField(ctx, L, ref r, table, field, depth);
                else PushScalar(ctx, L, ref r, field, 0);
                lua_rawset(L, table);
                if (field.OneofNameUtf8 is { } oneof)
                {
                    PushName(L, oneof);
                    lua_rawgeti(L, names, field.Index + 1);
                    lua_rawset(L, table);
                }
            }
        }
        if (!finish)
        {
            lua_settop(L, table);
            return;
        }
        FillDefaults(ctx, L, table, names, type, fresh ? seen : 0, fresh, depth);
        lua_settop(L, table);
        CallHook(ctx, L, table, type);
    }

    // The value at idx replaced by what the type's decode hook returns for it (when enabled and it returns something).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CallHook(PbContext ctx, lua_State L, int idx, PbType type)
    {
        if (!ctx.Options.DecodeHooks || !ctx.PushTypeValue(L, PbContext.DecodeHooks, type)) return;
        lua_pushvalue(L, idx);
        if (lua_pcall(L, 1, 1, 0) != 0) throw new PbRaise();
        if (lua_type(L, -1) == LUA_TNIL) lua_settop(L, -2);
        else lua_replace(L, idx);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CheckWireType(PbField field, int wireType, int at)
    {
        if (field.Type == PbFieldType.None)
        {
            if (wireType > PbWire.Fixed32) throw new PbException("unknown type <unknown> (0)");
        }
        else if (wireType == field.WireType || (wireType == PbWire.Bytes && field.Repeated && PbTypeNames.IsPackable(field.Type))) return;
        throw new PbException($"type mismatch for {(field.Packed ? "packed " : "")}{(field.Repeated ? "repeated " : "")}field '{field.Name}' at offset {at + 1}, " +
            $"{(field.Type == PbFieldType.None ? "<unknown>" : PbTypeNames.Wire(field.WireType))} expected for type {PbTypeNames.Of(field.Type)}, got {PbTypeNames.Wire(wireType)}");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PushMessageField(PbContext ctx, lua_State L, ref PbReader r, int table, PbField field, int depth)
    {
        var target = field.Target!;
        // A message met twice merges into the table of the first, as protocol buffers merge.
        lua_pushvalue(L, -1);
        lua_rawget(L, table);
        var fresh = lua_type(L, -1) != LUA_TTABLE;
        if (fresh)
        {
            lua_settop(L, -2);
            lua_createtable(L, 0, target.Fields.Length);
        }
        ReadNested(ctx, L, ref r, field, target, fresh, depth);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadNested(PbContext ctx, lua_State L, ref PbReader r, PbField field, PbType target, bool fresh, int depth)
    {
        if (field.Type == PbFieldType.Group)
        {
            ReadMessage(ctx, L, ref r, target, fresh, depth + 1, field.Number);
            return;
        }
        var (offset, length) = Bytes(ref r, 0);
        var inner = new PbReader(r.Start, offset, offset + length);
        ReadMessage(ctx, L, ref inner, target, fresh, depth + 1, 0);
    }

    // One element (or a packed record of them) into the list at the top of the stack, from index next (0: past its length).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadRepeated(PbContext ctx, lua_State L, ref PbReader r, int list, ref int next, PbField field, int wireType, int depth)
    {
        var at = next > 0 ? next : (int)lua_objlen(L, list) + 1;
        if (wireType == PbWire.Bytes && field.WireType != PbWire.Bytes)
        {
            var (offset, length) = Bytes(ref r, 0);
            var packed = new PbReader(r.Start, offset, offset + length);
            while (!packed.AtEnd)
            {
                PushScalar(ctx, L, ref packed, field, 0);
                lua_rawseti(L, list, at++);
            }
        }
        else if (field.Type is PbFieldType.Message or PbFieldType.Group)
        {
            lua_createtable(L, 0, field.Target!.Fields.Length);
            ReadNested(ctx, L, ref r, field, field.Target, true, depth);
            lua_rawseti(L, list, at++);
        }
        else
        {
            PushScalar(ctx, L, ref r, field, 0);
            lua_rawseti(L, list, at++);
        }
        if (next > 0) next = at;
    }

    // One map entry: only tags 1 (key) and 2 (value) count; any other tag is passed over without its payload.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    // The map is at the top of the stack.
    private static void ReadMapEntry(PbContext ctx, lua_State L, ref PbReader r, int map, PbField field, int depth)
    {
        var entryType = field.Target!;
        var keyField = entryType.FieldByNumber(1);
        var valueField = entryType.FieldByNumber(2);
        var (offset, length) = Bytes(ref r, 0);
        lua_pushnil(L);
        lua_pushnil(L);
        var entry = new PbReader(r.Start, offset, offset + length);
        while (!entry.AtEnd)
        {
            if (!entry.TryVarint(out var tag) || tag > uint.MaxValue) break;
            var number = (int)(tag >> 3);
            var f = number == 1 ? keyField : number == 2 ? valueField : null;
            if (f == null) continue;
            CheckWireType(f, (int)(tag & 7), entry.Pos);
            if (f.Type is PbFieldType.Message or PbFieldType.Group)
            {
                lua_createtable(L, 0, f.Target!.Fields.Length);
                ReadNested(ctx, L, ref entry, f, f.Target, true, depth);
            }
            else PushScalar(ctx, L, ref entry, f, 0);
            lua_replace(L, map + number);
        }
        for (var i = 1; i <= 2; i++)
        {
            if (lua_type(L, map + i) != LUA_TNIL) continue;
            var f = i == 1 ? keyField : valueField;
            if (f == null || f.Type is PbFieldType.Message or PbFieldType.Group) lua_newtable(L);
            else PbDefaults.PushZero(ctx, L, f);
            lua_replace(L, map + i);
        }
        lua_rawset(L, map);
    }

    // Pushes table[field], making it an empty table (with the "*map" / "*array" metatable when set) if missing;
    // true when it made one.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool PushContainer(PbContext ctx, lua_State L, int table, int names, PbField field, ReadOnlySpan<byte> metatableKey)
    {
        lua_rawgeti(L, names, field.Index + 1);
        lua_rawget(L, table);
        if (lua_type(L, -1) == LUA_TTABLE) return false;
        lua_settop(L, -2);
        NewContainer(ctx, L, metatableKey);
        lua_rawgeti(L, names, field.Index + 1);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void NewContainer(PbContext ctx, lua_State L, ReadOnlySpan<byte> metatableKey)
    {
        lua_newtable(L);
        if (!ctx.ContainerMetatables) return;
        fixed (byte* k = metatableKey)
            if (ctx.PushContainerMetatable(L, k, metatableKey.Length)) lua_setmetatable(L, -2);
    }

    // Absent fields get what the options give them; seen marks the fields (by index, the first 64) just decoded.
    // An absent message gets its own defaults, recursively, but a type is filled in once along one chain (recursive schemas).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    // names holds the type's field names (PbContext.PushFieldNames); the stack is left as it was.
    private static void FillDefaults(PbContext ctx, lua_State L, int table, int names, PbType type, ulong seen, bool fresh, int depth)
    {
        var o = ctx.Options;
        var scalars = o.Defaults == PbDefaultsMode.Copy || (o.Defaults == PbDefaultsMode.Auto && type.IsProto3);
        var arrays = scalars || o.DefaultArray || (o.Defaults == PbDefaultsMode.Metatable && type.IsProto3);
        var fields = type.Fields;
        var allSeen = fields.Length < 64 && seen == (1UL << fields.Length) - 1;
        if ((scalars || arrays || o.DefaultMessage) && !allSeen)
        {
            for (var i = 0; i < fields.Length; i++)
            {
                if (i < 64 && (seen & (1UL << i)) != 0) continue;
                var f = fields[i];
                var message = f.Type is PbFieldType.Message or PbFieldType.Group;
                bool wanted = f.Repeated ? arrays
                    : message ? o.DefaultMessage && f.Target!.Live && !ctx.DefaultChain.Contains(f.Target)
                    : scalars && PbDefaults.HasDefault(f);
                if (!wanted) continue;
                lua_rawgeti(L, names, i + 1);
                if (i >= 64 || !fresh)
                {
                    lua_pushvalue(L, -1);
                    lua_rawget(L, table);
                    var present = lua_type(L, -1) != LUA_TNIL;
                    lua_settop(L, -2);
                    if (present) { lua_settop(L, -2); continue; }
                }
                if (f.Repeated) NewContainer(ctx, L, f.IsMap ? MapKey : ArrayKey);
                else if (message)
                {
                    ctx.DefaultChain.Add(f.Target!);
                    PushDefaultMessage(ctx, L, f.Target!, depth + 1);
                    ctx.DefaultChain.RemoveAt(ctx.DefaultChain.Count - 1);
                }
                else PbDefaults.Push(ctx, L, f);
                lua_rawset(L, table);
            }
        }
        if (o.Defaults == PbDefaultsMode.Metatable)
        {
            PbDefaults.PushTable(ctx, L, type);
            lua_setmetatable(L, table);
        }
    }

    /// <summary>Pushes the table an absent message decodes as: its defaults, as if decoding no bytes (no hook).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void PushDefaultMessage(PbContext ctx, lua_State L, PbType type, int depth)
    {
        lua_createtable(L, 0, 0);
        var table = lua_gettop(L);
        ctx.PushFieldNames(L, type);
        FillDefaults(ctx, L, table, table + 1, type, 0, true, depth);
        lua_settop(L, table);
    }

    /// <summary>Pushes one value of a non-message field; offsets in errors count from <paramref name="origin"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void PushScalar(PbContext ctx, lua_State L, ref PbReader r, PbField field, int origin)
    {
        if (field.Type == PbFieldType.Enum)
        {
            var v = Varint(ref r, origin);
            PushEnum(ctx, L, field.Target, v);
            if (field.Target != null) CallHook(ctx, L, lua_gettop(L), field.Target);
            return;
        }
        PushValue(ctx, L, ref r, field.Type, origin);
    }

    /// <summary>Pushes one scalar value of a field type (enums as numbers); offsets in errors count from <paramref name="origin"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void PushValue(PbContext ctx, lua_State L, ref PbReader r, PbFieldType type, int origin)
    {
        var mode = ctx.Options.Int64;
        switch (type)
        {
            case PbFieldType.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(Fixed64(ref r, origin))); return;
            case PbFieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(Fixed32(ref r, origin))); return;
            case PbFieldType.Int64: PbLuaValues.PushInt64(L, Varint(ref r, origin), true, mode); return;
            case PbFieldType.UInt64: PbLuaValues.PushInt64(L, Varint(ref r, origin), false, mode); return;
            case PbFieldType.SInt64: PbLuaValues.PushInt64(L, (ulong)PbWire.UnZigZag64(Varint(ref r, origin)), true, mode); return;
            case PbFieldType.Fixed64: PbLuaValues.PushInt64(L, Fixed64(ref r, origin), false, mode); return;
            case PbFieldType.SFixed64: PbLuaValues.PushInt64(L, Fixed64(ref r, origin), true, mode); return;
            case PbFieldType.Int32: lua_pushnumber(L, (int)Varint(ref r, origin)); return;
            case PbFieldType.UInt32: lua_pushnumber(L, (uint)Varint(ref r, origin)); return;
            case PbFieldType.SInt32: lua_pushnumber(L, PbWire.UnZigZag32((uint)Varint(ref r, origin))); return;
            case PbFieldType.Fixed32: lua_pushnumber(L, Fixed32(ref r, origin)); return;
            case PbFieldType.SFixed32: lua_pushnumber(L, (int)Fixed32(ref r, origin)); return;
            case PbFieldType.Bool: lua_pushboolean(L, Varint(ref r, origin) != 0 ? 1 : 0); return;
            case PbFieldType.Enum: PbLuaValues.PushInt64(L, Varint(ref r, origin), false, mode); return;
            case PbFieldType.String or PbFieldType.Bytes:
                var (offset, length) = Bytes(ref r, origin);
                PbLuaValues.PushBytes(L, r.Start + offset, length);
                return;
            default:
                throw new PbException("unknown type " + PbTypeNames.Of(type));
        }
    }

    /// <summary>
    /// An enum value: its name when the option says so and the enum has one for the (int32) number, else the
    /// number (an unknown one as the raw varint read as uint64).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void PushEnum(PbContext ctx, lua_State L, PbType? enumType, ulong raw)
    {
        if (enumType != null && enumType.ValueByNumber.TryGetValue((int)raw, out var value))
        {
            if (ctx.Options.EnumAsName) PushName(L, value.NameUtf8);
            else PbLuaValues.PushInt64(L, (ulong)(long)value.Number, true, ctx.Options.Int64);
            return;
        }
        PbLuaValues.PushInt64(L, raw, false, ctx.Options.Int64);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushName(lua_State L, byte[] name)
    {
        fixed (byte* p = name) lua_pushlstring(L, p, (nuint)name.Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Varint(ref PbReader r, int origin)
    {
        var at = r.Pos;
        return r.TryVarint(out var v) ? v : throw Invalid("varint", at, origin);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Fixed32(ref PbReader r, int origin)
    {
        var at = r.Pos;
        return r.TryFixed32(out var v) ? v : throw Invalid("fixed32", at, origin);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong Fixed64(ref PbReader r, int origin)
    {
        var at = r.Pos;
        return r.TryFixed64(out var v) ? v : throw Invalid("fixed64", at, origin);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static PbException Invalid(string what, int at, int origin) => new($"invalid {what} value at offset {at - origin + 1}");

    /// <summary>A length-delimited value: its offset and length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static (int Offset, int Length) Bytes(ref PbReader r, int origin)
    {
        var at = r.Pos;
        if (!r.TryVarint(out var n)) throw new PbException($"invalid bytes length: 0 (at offset {at - origin + 1})");
        if (n > (ulong)r.Left) throw new PbException($"unfinished bytes (len {n} at offset {r.Pos - origin + 1})");
        var offset = r.Pos;
        r.Pos += (int)n;
        return (offset, (int)n);
    }
}
