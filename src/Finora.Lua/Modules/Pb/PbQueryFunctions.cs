/*
 * Registers the schema look-ups, per-state settings and hex helpers of the pb table. Register
 * wires closures over the shared PbContext; each resolves its Lua arguments through PbArgs, pushes
 * its results and returns their count, so returning 0 means nothing was found. The two iterators
 * keep no position of their own: the last name returned comes back as the loop's control value and
 * is looked up again to find the next entry. Defaults and hooks live in side tables that the
 * context pushes, indexed by the type's Slot.
 */
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// <c>pb.types</c>, <c>type</c>, <c>fields</c>, <c>field</c>, <c>typefmt</c>, <c>enum</c>, <c>defaults</c>, <c>hook</c>,
/// <c>encode_hook</c>, <c>option</c>, <c>tohex</c>, <c>fromhex</c> and <c>result</c>. Look-ups of unknown types give nothing.
/// </summary>
internal static unsafe class PbQueryFunctions
{
    /// <summary>
    /// The iterators are wrapped once here and the same delegates are pushed at each pb.types or
    /// pb.fields call. Wrap and Add also turn a PbException thrown in a body into a Lua error.
    /// </summary>
    public static void Register(PbContext ctx, PbModuleBuilder m)
    {
        var s = m.State;
        var typesIterator = m.Wrap("types", L => NextType(ctx, L));
        var fieldsIterator = m.Wrap("fields", L => NextField(ctx, L));
        m.Add("types", L =>
        {
            // With no state or control value returned, a generic for starts with nil in slot 2,
            // which NextType takes as "begin at 0".
            LuaCallbacks.Push(s, L, typesIterator, "pb.types iterator");
            return 1;
        });
        m.Add("type", L =>
        {
            var type = PbArgs.FindType(ctx, L, 1);
            return type == null ? 0 : PushType(L, type);
        });
        m.Add("fields", L =>
        {
            PbArgs.FindType(ctx, L, 1);
            LuaCallbacks.Push(s, L, fieldsIterator, "pb.fields iterator");
            // The type argument becomes the loop's state, so NextField finds it in slot 1 at each
            // step and resolves it afresh.
            lua_pushvalue(L, 1);
            return 2;
        });
        m.Add("field", L =>
        {
            var type = PbArgs.FindType(ctx, L, 1);
            if (type == null) return 0;
            if (type.IsEnum)
            {
                var value = EnumValue(L, type, 2);
                return value == null ? 0 : PushEnumValue(L, type, value);
            }
            var field = Field(L, type, 2);
            return field == null ? 0 : PushField(L, field);
        });
        m.Add("typefmt", L =>
        {
            var name = PbArgs.String(L, 1);
            var (result, id) = PbTypeNames.Format(name);
            // A type is looked up only when Format answers "!" and the name starts with a dot. The
            // text is then "message" for an enum as well; the id tells the two apart.
            if (result == "!" && name.StartsWith('.') && PbArgs.FindType(ctx, L, 1) is { } type)
                (result, id) = ("message", (int)(type.IsEnum ? PbFieldType.Enum : PbFieldType.Message));
            lua_pushstring(L, result);
            lua_pushnumber(L, id);
            return 2;
        });
        m.Add("enum", L =>
        {
            var type = PbArgs.FindType(ctx, L, 1);
            if (type is not { IsEnum: true }) return 0;
            var value = EnumValue(L, type, 2);
            if (value == null) return 0;
            // A number gives the name, a string gives the number. Widening through long keeps the
            // sign: -1 becomes 64 set bits, which PushInt64, told the value is signed, pushes as
            // the plain number -1 in each int64 mode.
            if (lua_type(L, 2) == LUA_TNUMBER) PbDecoder.PushName(L, value.NameUtf8);
            else PbLuaValues.PushInt64(L, (ulong)(long)value.Number, true, ctx.Options.Int64);
            return 1;
        });
        m.Add("defaults", L => Defaults(ctx, L));
        m.Add("hook", L => Hook(ctx, L, PbContext.DecodeHooks));
        m.Add("encode_hook", L => Hook(ctx, L, PbContext.EncodeHooks));
        m.Add("option", L =>
        {
            var name = PbArgs.String(L, 1);
            if (!ctx.Options.Set(name)) throw new PbException(1, $"invalid option '{name}'");
            return 0;
        });
        m.Add("tohex", L =>
        {
            var data = PbArgs.DataSpan(s, L, 1);
            var (start, end) = PbArgs.Range(data.Length, PbArgs.OptInt(L, 2, 1), PbArgs.OptInt(L, 3, -1));
            PushHex(L, data[start..end]);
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

    /// <summary>
    /// Relies on Order being the type's index in Database.Types. With three types, nil gives index
    /// 0, the name of the type with Order 0 gives 1, and Order 2 gives 3, which is past the end and
    /// stops the loop. A previous name that no longer resolves also ends it, without an error.
    /// </summary>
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

    /// <summary>
    /// Steps through an enum's values or a message's fields, resuming after the name in slot 2. A
    /// state that is neither string nor number ends the loop before FindType is reached.
    /// </summary>
    private static int NextField(PbContext ctx, lua_State L)
    {
        var type = lua_type(L, 1) is LUA_TSTRING or LUA_TNUMBER ? PbArgs.FindType(ctx, L, 1) : null;
        if (type == null) return 0;
        var next = 0;
        if (type.IsEnum)
        {
            var values = type.UniqueValues;
            if (lua_type(L, 2) == LUA_TSTRING)
            {
                var name = PbArgs.String(L, 2);
                // FindIndex gives -1 for an unknown name, so 0 after the increment can only mean
                // "not found". Names must be distinct in this array: with A, B, A the search would
                // land on the first A again and the loop would never end.
                next = Array.FindIndex(values, v => v.Name == name) + 1;
                if (next == 0) return 0;
            }
            return next < values.Length ? PushEnumValue(L, type, values[next]) : 0;
        }
        if (lua_type(L, 2) == LUA_TSTRING)
        {
            if (!type.FieldsByName.TryGetValue(PbArgs.String(L, 2), out var previous)) return 0;
            // Index must be the field's position in type.Fields, or the walk would skip or repeat
            // fields.
            next = previous.Index + 1;
        }
        return next < type.Fields.Length ? PushField(L, type.Fields[next]) : 0;
    }

    private static int PushType(lua_State L, PbType type)
    {
        // The name has to come first: in a for loop it is the control value that NextType receives
        // next.
        PbDecoder.PushName(L, type.NameUtf8);
        lua_pushstring(L, type.BaseName);
        lua_pushstring(L, type.Kind);
        return 3;
    }

    // name, number, enum type, nil, "optional"
    private static int PushEnumValue(lua_State L, PbType type, PbEnumValue value)
    {
        PbDecoder.PushName(L, value.NameUtf8);
        lua_pushnumber(L, value.Number);
        PbDecoder.PushName(L, type.NameUtf8);
        // Nil holds the place of the default, so the label is the fifth result here as it is in
        // PushField.
        lua_pushnil(L);
        lua_pushstring(L, "optional");
        return 5;
    }

    // name, number, type, default (as text), label [, oneof name, oneof index]
    private static int PushField(lua_State L, PbField f)
    {
        PbDecoder.PushName(L, f.NameUtf8);
        lua_pushnumber(L, f.Number);
        lua_pushstring(L, f.TypeLabel);
        if (f.DefaultText != null) lua_pushstring(L, f.DefaultText);
        else lua_pushnil(L);
        lua_pushstring(L, f.Label);
        if (f.OneofDeclared == null) return 5;
        lua_pushstring(L, f.OneofDeclared);
        lua_pushnumber(L, f.OneofIndex);
        return 7;
    }

    /// <summary>
    /// A number is truncated to an int, so 3.7 finds field 3; a string such as "3" is looked up as
    /// a name. Null when there is no match.
    /// </summary>
    public static PbField? Field(lua_State L, PbType type, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER) return type.FieldByNumber((int)lua_tonumber(L, idx));
        return type.FieldsByName.GetValueOrDefault(PbArgs.String(L, idx));
    }

    private static PbEnumValue? EnumValue(lua_State L, PbType type, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER) return type.ValueByNumber.GetValueOrDefault((int)lua_tonumber(L, idx));
        var name = PbArgs.String(L, idx);
        // ValueByName yields only a number, so the entry is matched on both name and number.
        // Values sharing a number thus keep their own names when looked up by name.
        return type.ValueByName.TryGetValue(name, out var number) ? Array.FindLast(type.Values, v => v.Name == name && v.Number == number) : null;
    }

    // pb.defaults(type [, table_or_nil]) and pb.defaults("*array" / "*map" [, table_or_nil]).
    private static int Defaults(PbContext ctx, lua_State L)
    {
        // The argument count decides, not the value: pb.defaults("T") reads, while
        // pb.defaults("T", nil) clears the entry.
        var set = lua_gettop(L) >= 2;
        if (set && lua_type(L, 2) is not (LUA_TTABLE or LUA_TNIL)) throw new PbException(2, "table expected, got " + PbLuaValues.TypeName(L, 2));
        if (lua_type(L, 1) == LUA_TSTRING && PbArgs.String(L, 1) is ['*', ..] name)
        {
            // Only the letter after the star counts, so "*a" and "*Array" both mean "*array"; a
            // lone "*" or another letter is an error.
            var key = name.Length > 1 && name[1] is 'a' or 'A' ? "*array" : name.Length > 1 && name[1] is 'm' or 'M' ? "*map" : null;
            if (key == null) throw new PbException(1, "type not found");
            return ContainerMetatable(ctx, L, key, set);
        }
        var type = PbArgs.KnownType(ctx, L, 1);
        if (!set)
        {
            PbDefaults.PushTable(ctx, L, type);
            return 1;
        }
        ctx.PushSide(L, PbContext.DefaultTables);
        lua_rawgeti(L, -1, type.Slot);
        lua_pushvalue(L, 2);
        // The stack holds side table, old value, new value. The store pops the new one, leaving
        // the old value (or nil) on top as the result.
        lua_rawseti(L, -3, type.Slot);
        return 1;
    }

    // The getter makes the table (its own __index) and switches it on; nil switches it off; a table replaces it.
    private static int ContainerMetatable(PbContext ctx, lua_State L, string key, bool set)
    {
        ctx.PushSide(L, PbContext.Metatables);
        var side = lua_gettop(L);
        lua_pushstring(L, key);
        // The current value stays on the stack: the setter returns it as the previous one, and the
        // getter returns it or the table that replaces it.
        lua_rawget(L, side);
        if (set)
        {
            lua_pushstring(L, key);
            lua_pushvalue(L, 2);
            lua_rawset(L, side);
        }
        else if (lua_type(L, -1) != LUA_TTABLE)
        {
            // Drops the non-table value so that the new table takes its place on top and is
            // returned.
            lua_settop(L, -2);
            lua_newtable(L);
            lua_pushstring(L, "__index");
            lua_pushvalue(L, -2);
            lua_rawset(L, -3);
            lua_pushstring(L, key);
            lua_pushvalue(L, -2);
            lua_rawset(L, side);
        }
        // Runs for the getter too, since it may just have created the table.
        ctx.ContainerMetatablesChanged();
        return 1;
    }

    /// <summary>
    /// Reads or replaces the type's entry in the side table chosen by which; setting returns the
    /// previous hook, and an explicit nil removes it. The options that enable hooks are not
    /// touched.
    /// </summary>
    private static int Hook(PbContext ctx, lua_State L, int which)
    {
        var type = PbArgs.KnownType(ctx, L, 1);
        var set = lua_gettop(L) >= 2;
        if (set && lua_type(L, 2) is not (LUA_TFUNCTION or LUA_TNIL)) throw new PbException(2, "function expected, got " + PbLuaValues.TypeName(L, 2));
        ctx.PushSide(L, which);
        lua_rawgeti(L, -1, type.Slot);
        if (set)
        {
            lua_pushvalue(L, 2);
            lua_rawseti(L, -3, type.Slot);
        }
        return 1;
    }

    /// <summary>Pushes uppercase hex pairs joined by single spaces ("01 02 FF").</summary>
    public static void PushHex(lua_State L, ReadOnlySpan<byte> bytes)
    {
        const string digits = "0123456789ABCDEF";
        // Three characters a byte less the missing last space: 3 bytes take 8. Empty input is
        // handled apart because the formula would give -1.
        var size = bytes.Length == 0 ? 0 : bytes.Length * 3 - 1;
        // Up to 341 bytes (1022 characters) fit the stack buffer; 342 need 1025 and go to the
        // heap.
        var text = size <= 1024 ? stackalloc byte[size] : new byte[size];
        for (var i = 0; i < bytes.Length; i++)
        {
            if (i > 0) text[3 * i - 1] = (byte)' ';
            text[3 * i] = (byte)digits[bytes[i] >> 4];
            text[3 * i + 1] = (byte)digits[bytes[i] & 15];
        }
        PbLuaValues.PushBytes(L, text);
    }

    /// <summary>Bytes of hex digits; every other character is skipped (a last lone digit too).</summary>
    public static byte[] FromHex(ReadOnlySpan<byte> hex)
    {
        var output = new List<byte>(hex.Length / 2);
        var high = -1;
        foreach (var c in hex)
        {
            var v = PbLuaValues.HexValue(c);
            // A skipped character leaves a pending high digit in place, so digits pair up across
            // separators: "0 1" gives 01. "0x1F" also gives the single byte 01, as 0 pairs with 1
            // and F is left alone.
            if (v < 0) continue;
            if (high < 0) high = v;
            else
            {
                output.Add((byte)(high * 16 + v));
                high = -1;
            }
        }
        return [.. output];
    }
}
