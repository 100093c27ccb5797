using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// Decodes protocol-buffer bytes into Lua tables, reading the bytes in place: fields by name, repeated fields
/// as arrays, maps as tables whatever the order of key and value in an entry, enums and 64-bit values per the
/// options, the set field of a oneof named under the oneof's name, extensions like the message's own fields.
/// Unknown fields are skipped; defaults, default metatables and hooks are applied as the options say.
/// </summary>
internal static unsafe class PbDecoder
{
    private static ReadOnlySpan<byte> MapKey => "*map"u8;
    private static ReadOnlySpan<byte> ArrayKey => "*array"u8;

    /// <summary>
    /// Decodes a message of <paramref name="type"/> into the table at <paramref name="into"/> (0: a new one) and
    /// leaves the result (the table, or what a hook put in its place) on the top of the stack.
    /// </summary>
    public static void Decode(PbContext ctx, lua_State L, PbType type, byte* data, int length, int into)
    {
        ctx.ContainerMetatables = ctx.HasContainerMetatables(L);
        var reader = new PbReader(data, 0, length);
        if (into != 0) lua_pushvalue(L, into);
        else lua_createtable(L, 0, type.Fields.Length);
        ReadMessage(ctx, L, ref reader, type, into == 0, 0, 0);
    }

    // The table is on the top of the stack; on return the result is there instead.
    private static void ReadMessage(PbContext ctx, lua_State L, ref PbReader r, PbType type, bool fresh, int depth, int group)
    {
        if (depth > PbWire.MaxDepth || lua_checkstack(L, 12) == 0) throw new PbException($"type {type.Name}: messages nested too deeply");
        var table = lua_gettop(L);
        ulong seen = 0;
        while (!r.AtEnd)
        {
            if (!r.TryVarint(out var tag)) throw Truncated(type, null, r);
            var number = (int)(tag >> 3);
            var wireType = (int)(tag & 7);
            if (wireType == PbWire.EndGroup)
            {
                if (group != 0 && number == group) { group = 0; break; }
                throw new PbException($"type {type.Name}: unexpected end of group {number} at offset {r.Pos}");
            }
            if (number == 0) throw new PbException($"type {type.Name}: field number 0 at offset {r.Pos}");
            var field = type.FieldByNumber(number);
            if (field == null || (wireType != field.WireType && !(wireType == PbWire.Bytes && field.Repeated && PbTypeNames.IsPackable(field.Type))))
            {
                if (!r.TrySkip(wireType, number)) throw Truncated(type, field, r);
                continue;
            }
            if (field.Index < 64) seen |= 1UL << field.Index;
            if (field.IsMap) ReadMapEntry(ctx, L, ref r, table, field, depth);
            else if (field.Repeated) ReadRepeated(ctx, L, ref r, table, field, wireType, depth);
            else
            {
                PushName(L, field.NameUtf8);
                if (field.Type is PbFieldType.Message or PbFieldType.Group) PushMessageField(ctx, L, ref r, table, field, depth);
                else if (!PushScalar(ctx, L, ref r, field)) throw Truncated(type, field, r);
                lua_rawset(L, table);
                if (field.OneofNameUtf8 is { } oneof)
                {
                    PushName(L, oneof);
                    PushName(L, field.NameUtf8);
                    lua_rawset(L, table);
                }
            }
        }
        if (group != 0) throw new PbException($"type {type.Name}: group {group} has no end");
        FillDefaults(ctx, L, table, type, fresh ? seen : 0, fresh);
        if (ctx.Options.DecodeHooks && ctx.PushTypeValue(L, PbContext.DecodeHooks, type))
        {
            lua_pushvalue(L, table);
            if (lua_pcall(L, 1, 1, 0) != 0) throw new PbException($"hook of {type.Name}: {PbLuaValues.ToText(L, -1)}");
            if (lua_type(L, -1) == LUA_TNIL) lua_settop(L, -2);
            else lua_replace(L, table);
        }
        lua_settop(L, table);
    }

    private static void PushMessageField(PbContext ctx, lua_State L, ref PbReader r, int table, PbField field, int depth)
    {
        var target = field.Target ?? throw NotLoaded(field);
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

    private static void ReadNested(PbContext ctx, lua_State L, ref PbReader r, PbField field, PbType target, bool fresh, int depth)
    {
        if (field.Type == PbFieldType.Group)
        {
            ReadMessage(ctx, L, ref r, target, fresh, depth + 1, field.Number);
            return;
        }
        if (!r.TryLength(out var offset, out var length)) throw Truncated(field.Owner, field, r);
        var inner = new PbReader(r.Start, offset, offset + length);
        ReadMessage(ctx, L, ref inner, target, fresh, depth + 1, 0);
    }

    private static void ReadRepeated(PbContext ctx, lua_State L, ref PbReader r, int table, PbField field, int wireType, int depth)
    {
        PushContainer(ctx, L, table, field, ArrayKey);
        var list = lua_gettop(L);
        var next = (int)lua_objlen(L, list) + 1;
        if (wireType == PbWire.Bytes && field.WireType != PbWire.Bytes)
        {
            if (!r.TryLength(out var offset, out var length)) throw Truncated(field.Owner, field, r);
            var packed = new PbReader(r.Start, offset, offset + length);
            while (!packed.AtEnd)
            {
                if (!PushScalar(ctx, L, ref packed, field)) throw Truncated(field.Owner, field, packed);
                lua_rawseti(L, list, next++);
            }
        }
        else if (field.Type is PbFieldType.Message or PbFieldType.Group)
        {
            var target = field.Target ?? throw NotLoaded(field);
            lua_createtable(L, 0, target.Fields.Length);
            ReadNested(ctx, L, ref r, field, target, true, depth);
            lua_rawseti(L, list, next);
        }
        else
        {
            if (!PushScalar(ctx, L, ref r, field)) throw Truncated(field.Owner, field, r);
            lua_rawseti(L, list, next);
        }
        lua_settop(L, list - 1);
    }

    private static void ReadMapEntry(PbContext ctx, lua_State L, ref PbReader r, int table, PbField field, int depth)
    {
        var entryType = field.Target!;
        var keyField = entryType.FieldByNumber(1) ?? throw new PbException($"type {entryType.Name}: map entry without a key field");
        var valueField = entryType.FieldByNumber(2) ?? throw new PbException($"type {entryType.Name}: map entry without a value field");
        if (!r.TryLength(out var offset, out var length)) throw Truncated(field.Owner, field, r);
        PushContainer(ctx, L, table, field, MapKey);
        var map = lua_gettop(L);
        lua_pushnil(L);
        lua_pushnil(L);
        var entry = new PbReader(r.Start, offset, offset + length);
        while (!entry.AtEnd)
        {
            if (!entry.TryVarint(out var tag)) throw Truncated(entryType, null, entry);
            var number = (int)(tag >> 3);
            var wireType = (int)(tag & 7);
            var f = number == 1 ? keyField : number == 2 ? valueField : null;
            if (f == null || wireType != f.WireType)
            {
                if (!entry.TrySkip(wireType, number)) throw Truncated(entryType, f, entry);
                continue;
            }
            if (f.Type is PbFieldType.Message or PbFieldType.Group)
            {
                var target = f.Target ?? throw NotLoaded(f);
                lua_createtable(L, 0, target.Fields.Length);
                ReadNested(ctx, L, ref entry, f, target, true, depth);
            }
            else if (!PushScalar(ctx, L, ref entry, f)) throw Truncated(entryType, f, entry);
            lua_replace(L, map + number);
        }
        if (lua_type(L, map + 1) == LUA_TNIL)
        {
            PbDefaults.PushZero(ctx, L, keyField);
            lua_replace(L, map + 1);
        }
        if (lua_type(L, map + 2) == LUA_TNIL)
        {
            if (valueField.Type == PbFieldType.Message) lua_newtable(L);
            else PbDefaults.PushZero(ctx, L, valueField);
            lua_replace(L, map + 2);
        }
        lua_rawset(L, map);
        lua_settop(L, map - 1);
    }

    // Pushes table[field], making it an empty table (with the "*map" / "*array" metatable when set) if missing.
    private static void PushContainer(PbContext ctx, lua_State L, int table, PbField field, ReadOnlySpan<byte> metatableKey)
    {
        PushName(L, field.NameUtf8);
        lua_rawget(L, table);
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_settop(L, -2);
        NewContainer(ctx, L, metatableKey);
        PushName(L, field.NameUtf8);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    private static void NewContainer(PbContext ctx, lua_State L, ReadOnlySpan<byte> metatableKey)
    {
        lua_newtable(L);
        if (!ctx.ContainerMetatables) return;
        fixed (byte* k = metatableKey)
            if (ctx.PushContainerMetatable(L, k, metatableKey.Length)) lua_setmetatable(L, -2);
    }

    // Absent fields get what the defaults option gives them; seen marks the fields (by index, the first 64) just decoded.
    private static void FillDefaults(PbContext ctx, lua_State L, int table, PbType type, ulong seen, bool fresh)
    {
        var o = ctx.Options;
        var copy = o.Defaults == PbDefaultsMode.Copy || (o.Defaults == PbDefaultsMode.Auto && type.IsProto3);
        if (copy || o.DefaultArray || o.DefaultMessage)
        {
            var fields = type.Fields;
            for (var i = 0; i < fields.Length; i++)
            {
                if (i < 64 && (seen & (1UL << i)) != 0) continue;
                var f = fields[i];
                bool wanted = f.Repeated ? copy || o.DefaultArray
                    : f.Type is PbFieldType.Message or PbFieldType.Group ? o.DefaultMessage
                    : copy && PbDefaults.HasDefault(f);
                if (!wanted) continue;
                PushName(L, f.NameUtf8);
                if (i >= 64 || !fresh)
                {
                    lua_pushvalue(L, -1);
                    lua_rawget(L, table);
                    var present = lua_type(L, -1) != LUA_TNIL;
                    lua_settop(L, -2);
                    if (present) { lua_settop(L, -2); continue; }
                }
                if (f.Repeated) NewContainer(ctx, L, f.IsMap ? MapKey : ArrayKey);
                else if (f.Type is PbFieldType.Message or PbFieldType.Group)
                {
                    lua_createtable(L, 0, 0);
                    if (f.Target != null) ApplyMetatable(ctx, L, f.Target);
                }
                else PbDefaults.Push(ctx, L, f);
                lua_rawset(L, table);
            }
        }
        if (o.Defaults == PbDefaultsMode.Metatable)
        {
            lua_pushvalue(L, table);
            ApplyMetatable(ctx, L, type);
            lua_settop(L, -2);
        }
    }

    private static void ApplyMetatable(PbContext ctx, lua_State L, PbType type)
    {
        if (ctx.Options.Defaults != PbDefaultsMode.Metatable) return;
        PbDefaults.PushMetatable(ctx, L, type);
        lua_setmetatable(L, -2);
    }

    /// <summary>Pushes one value of a non-message field; false when the bytes end inside it.</summary>
    public static bool PushScalar(PbContext ctx, lua_State L, ref PbReader r, PbField field)
    {
        if (field.Type is PbFieldType.Message or PbFieldType.Group or PbFieldType.None)
            throw new PbException($"type {field.Owner.Name}, field {field.Name}: fields of type {PbTypeNames.Of(field.Type)} cannot be decoded");
        return PushValue(ctx, L, ref r, field.Type, field.Target);
    }

    /// <summary>Pushes one scalar value of a wire type (enum values by name through <paramref name="enumType"/>); false when the bytes end inside it.</summary>
    public static bool PushValue(PbContext ctx, lua_State L, ref PbReader r, PbFieldType type, PbType? enumType)
    {
        ulong v;
        uint w;
        switch (type)
        {
            case PbFieldType.Double:
                if (!r.TryFixed64(out v)) return false;
                lua_pushnumber(L, BitConverter.UInt64BitsToDouble(v));
                return true;
            case PbFieldType.Float:
                if (!r.TryFixed32(out w)) return false;
                lua_pushnumber(L, BitConverter.UInt32BitsToSingle(w));
                return true;
            case PbFieldType.Int64:
                if (!r.TryVarint(out v)) return false;
                PbLuaValues.PushInt64(L, v, true, ctx.Options.Int64);
                return true;
            case PbFieldType.UInt64:
                if (!r.TryVarint(out v)) return false;
                PbLuaValues.PushInt64(L, v, false, ctx.Options.Int64);
                return true;
            case PbFieldType.SInt64:
                if (!r.TryVarint(out v)) return false;
                PbLuaValues.PushInt64(L, (ulong)PbWire.UnZigZag64(v), true, ctx.Options.Int64);
                return true;
            case PbFieldType.Fixed64:
                if (!r.TryFixed64(out v)) return false;
                PbLuaValues.PushInt64(L, v, false, ctx.Options.Int64);
                return true;
            case PbFieldType.SFixed64:
                if (!r.TryFixed64(out v)) return false;
                PbLuaValues.PushInt64(L, v, true, ctx.Options.Int64);
                return true;
            case PbFieldType.Int32:
                if (!r.TryVarint(out v)) return false;
                lua_pushnumber(L, (int)v);
                return true;
            case PbFieldType.UInt32:
                if (!r.TryVarint(out v)) return false;
                lua_pushnumber(L, (uint)v);
                return true;
            case PbFieldType.SInt32:
                if (!r.TryVarint(out v)) return false;
                lua_pushnumber(L, PbWire.UnZigZag32((uint)v));
                return true;
            case PbFieldType.Fixed32:
                if (!r.TryFixed32(out w)) return false;
                lua_pushnumber(L, w);
                return true;
            case PbFieldType.SFixed32:
                if (!r.TryFixed32(out w)) return false;
                lua_pushnumber(L, (int)w);
                return true;
            case PbFieldType.Bool:
                if (!r.TryVarint(out v)) return false;
                lua_pushboolean(L, v != 0 ? 1 : 0);
                return true;
            case PbFieldType.String or PbFieldType.Bytes:
                if (!r.TryLength(out var offset, out var length)) return false;
                PbLuaValues.PushBytes(L, r.Start + offset, length);
                return true;
            case PbFieldType.Enum:
                if (!r.TryVarint(out v)) return false;
                PushEnum(ctx, L, enumType, (int)v);
                return true;
            default:
                throw new PbException($"values of type {PbTypeNames.Of(type)} cannot be read alone");
        }
    }

    /// <summary>An enum value as its name (when the option says so and the enum has one) or its number.</summary>
    public static void PushEnum(PbContext ctx, lua_State L, PbType? enumType, int number)
    {
        if (ctx.Options.EnumAsName && enumType != null && enumType.ValueByNumber.TryGetValue(number, out var value)) PushName(L, value.NameUtf8);
        else lua_pushnumber(L, number);
    }

    public static void PushName(lua_State L, byte[] name)
    {
        fixed (byte* p = name) lua_pushlstring(L, p, (nuint)name.Length);
    }

    private static PbException Truncated(PbType type, PbField? field, PbReader r) =>
        new(field == null
            ? $"type {type.Name}: bad or truncated data at offset {r.Pos}"
            : $"type {type.Name}, field {field.Name}: bad or truncated {PbTypeNames.Of(field.Type)} value at offset {r.Pos}");

    internal static PbException NotLoaded(PbField field) =>
        new($"type {field.Owner.Name}, field {field.Name}: type {field.TypeName} is not loaded");
}
