/*
 * Connects the main pb calls to the schema database, the encoder and the decoder. Each closure
 * resolves its Lua arguments, usually a type name first, does its work against the context's
 * current database, and leaves its results on the Lua stack, returning their count. Output goes to
 * a buffer the caller passed or to scratch space rented from the context, which must be given back
 * even when encoding throws. Schema changes made here also drop the cached defaults tables they
 * make stale.
 */
using System.Runtime.CompilerServices;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary><c>pb.load</c>, <c>loadfile</c>, <c>clear</c>, <c>encode</c>, <c>decode</c>, <c>pack</c> and <c>unpack</c>.</summary>
internal static unsafe class PbCoreFunctions
{
    public static void Register(PbContext ctx, PbModuleBuilder m)
    {
        var s = m.State;
        m.Add("load", L => Load(ctx, L, PbArgs.DataSpan(s, L, 1)));
        m.Add("loadfile", L =>
        {
            var path = PbArgs.String(L, 1);
            byte[] bytes;
            // An I/O failure becomes the Lua convention of nil, message and error number; other
            // exceptions pass through.
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (PbIoModule.IsIoFailure(e))
            {
                lua_pushnil(L);
                var (text, errno) = PbIoModule.Describe(e);
                lua_pushstring(L, path + ": " + text);
                lua_pushnumber(L, errno);
                return 3;
            }
            return Load(ctx, L, bytes);
        });
        m.Add("clear", L =>
        {
            // Covers both a missing argument and an explicit nil, since LUA_TNONE is -1 and
            // LUA_TNIL is 0.
            if (lua_type(L, 1) <= LUA_TNIL)
            {
                ctx.Database.Clear();
                // Drops the registry table holding this state's hooks, defaults and metatables for
                // the database; PushSide makes an empty one when next asked.
                ctx.Forget(L, ctx.Database);
                return 0;
            }
            var type = PbArgs.FindType(ctx, L, 1);
            if (type == null) return 0;
            if (lua_type(L, 2) > LUA_TNIL)
            {
                // An unknown field removes nothing, yet the type's defaults are still forgotten,
                // which only costs remaking them.
                if (PbQueryFunctions.Field(L, type, 2) is { } field) ctx.Database.ClearField(type, field);
                ForgetDefaults(ctx, L, type);
                return 0;
            }
            ctx.Database.Clear(type.Name);
            // The database keeps the type object and its slot for a later load of the same name,
            // so hooks or defaults left in that slot would come back with it. The container
            // metatables, table 4, are not touched.
            for (var which = PbContext.DecodeHooks; which <= PbContext.DefaultTables; which++)
            {
                ctx.PushSide(L, which);
                lua_pushnil(L);
                lua_rawseti(L, -2, type.Slot);
                lua_settop(L, -2);
            }
            return 0;
        });
        m.Add("encode", [MethodImpl(MethodImplOptions.AggressiveOptimization)] (L) =>
        {
            var type = PbArgs.MessageType(ctx, L, 1);
            var top = lua_gettop(L);
            if (top >= 3 && lua_type(L, 3) > LUA_TNIL)
            {
                var buffer = s.ObjectAt(L, 3) as PbBuffer ?? throw new PbException(3, "pb.Buffer expected, got " + PbLuaValues.TypeName(L, 3));
                // Drops extra arguments so the buffer is on top; the same call after encoding
                // makes it the return value. The buffer is not cleared here first.
                lua_settop(L, 3);
                PbEncoder.Encode(ctx, L, 2, type, buffer);
                lua_settop(L, 3);
                return 1;
            }
            // Pads a missing value with nil or drops surplus arguments, so that index 2 is the top
            // of the stack.
            if (top != 2) lua_settop(L, 2);
            // Renting empties the context's scratch field, so a hook that calls encode again gets
            // a separate buffer instead of overwriting this one.
            var w = ctx.RentScratch();
            try
            {
                PbEncoder.Encode(ctx, L, 2, type, w);
                PbLuaValues.PushBytes(L, w.Pointer, w.Length);
                return 1;
            }
            finally
            {
                ctx.ReturnScratch(w);
            }
        });
        m.Add("decode", [MethodImpl(MethodImplOptions.AggressiveOptimization)] (L) =>
        {
            var type = PbArgs.MessageType(ctx, L, 1);
            var into = lua_type(L, 3) == LUA_TTABLE ? 3 : 0;
            var dataType = lua_type(L, 2);
            if (dataType <= LUA_TNIL)
            {
                // Missing or nil data decodes as an empty message; the local byte supplies a
                // non-null address for the zero length.
                byte none = 0;
                PbDecoder.Decode(ctx, L, type, &none, 0, into);
                return 1;
            }
            int length;
            var data = dataType == LUA_TSTRING ? PbLuaValues.ToLString(L, 2, out length) : PbArgs.Data(s, L, 2, out length);
            PbDecoder.Decode(ctx, L, type, data, length, into);
            return 1;
        });
        m.Add("pack", L => Pack(ctx, L));
        m.Add("unpack", L => Unpack(ctx, L));
    }

    private static int Load(PbContext ctx, lua_State L, ReadOnlySpan<byte> bytes)
    {
        var (ok, offset) = ctx.Database.Load(bytes);
        // A set that fails to parse leaves the database as it was, so the defaults are kept and
        // the script gets false instead of an error.
        if (!ok) Finora.Engine.Diagnostics.Debug.LogWarning($"pb.load: the descriptor set cannot be read at byte {offset + 1} of {bytes.Length}");
        else ForgetDefaults(ctx, L, null);
        lua_pushboolean(L, ok ? 1 : 0);
        // Lua positions start at 1: a 120-byte set that loads returns true and 121, while a
        // failure at the first byte returns false and 1.
        lua_pushnumber(L, offset + 1);
        return 2;
    }

    // Defaults tables are remade from the changed schema on next use (of one type, or of all).
    private static void ForgetDefaults(PbContext ctx, lua_State L, PbType? type)
    {
        ctx.PushSide(L, PbContext.DefaultTables);
        if (type != null)
        {
            lua_pushnil(L);
            lua_rawseti(L, -2, type.Slot);
            lua_settop(L, -2);
            return;
        }
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            lua_settop(L, -2);
            // Sets the entry to nil through a copy of the key, because lua_next needs the key
            // itself left on top. Lua allows clearing existing entries during a traversal, but not
            // adding new ones.
            lua_pushvalue(L, -1);
            lua_pushnil(L);
            lua_rawset(L, -4);
        }
        lua_settop(L, -2);
    }

    // pb.pack(type [, buffer], v1, v2, ...): the values of the fields in field-number order; nil ones are left out.
    private static int Pack(PbContext ctx, lua_State L)
    {
        var type = PbArgs.MessageType(ctx, L, 1);
        var buffer = ctx.State.ObjectAt(L, 2) as PbBuffer;
        var first = buffer != null ? 3 : 2;
        var top = lua_gettop(L);
        var w = buffer ?? ctx.RentScratch();
        try
        {
            var fields = type.Fields;
            // Values pair with fields by position: after the type, 5, nil, "x" writes fields 0 and
            // 2 and skips field 1. Surplus values are ignored and missing ones leave their fields
            // out.
            for (var i = 0; i < fields.Length && first + i <= top; i++)
            {
                var luaType = lua_type(L, first + i);
                if (luaType <= LUA_TNIL) continue;
                lua_pushvalue(L, first + i);
                // The copied value sits at top + 1, an absolute index that stays valid while the
                // encoder pushes more; the settop then removes everything above the arguments.
                PbEncoder.WriteField(ctx, L, top + 1, luaType, fields[i], w, 0);
                lua_settop(L, top);
            }
            if (buffer != null)
            {
                lua_pushvalue(L, 2);
                return 1;
            }
            PbLuaValues.PushBytes(L, w.Pointer, w.Length);
            return 1;
        }
        finally
        {
            if (buffer == null) ctx.ReturnScratch(w);
        }
    }

    // pb.unpack(type, data): one value per field in field-number order; absent ones get their default when the
    // options give defaults, else nil.
    private static int Unpack(PbContext ctx, lua_State L)
    {
        var type = PbArgs.MessageType(ctx, L, 1);
        var data = PbArgs.Data(ctx.State, L, 2, out var length);
        ctx.ContainerMetatables = ctx.HasContainerMetatables(L);
        PbDecoder.Decode(ctx, L, type, data, length, 0, finish: false);
        var table = lua_gettop(L);
        var fields = type.Fields;
        // Every field leaves one value on the stack, which can exceed the 20 slots Lua guarantees
        // a C function; the extra 5 leave room for temporaries.
        if (lua_checkstack(L, fields.Length + 5) == 0) throw new PbException("too many results");
        var o = ctx.Options;
        // Copy and Metatable fill absent fields for any type, Auto only for proto3 types.
        var defaults = o.Defaults is PbDefaultsMode.Copy or PbDefaultsMode.Metatable || (o.Defaults == PbDefaultsMode.Auto && type.IsProto3);
        ctx.PushFieldNames(L, type);
        var names = lua_gettop(L);
        foreach (var f in fields)
        {
            lua_rawgeti(L, names, f.Index + 1);
            // Swaps the name for the decoded value, which stays pushed as this field's result.
            lua_rawget(L, table);
            if (lua_type(L, -1) != LUA_TNIL || !defaults) continue;
            lua_settop(L, -2);
            // Whichever branch runs must push exactly one value, as the returned count is the
            // number of fields.
            if (f.Type is PbFieldType.Message or PbFieldType.Group) PbDecoder.PushDefaultMessage(ctx, L, f.Target!, 1);
            else if (f.Repeated) lua_pushnumber(L, 0);
            else PbDefaults.Push(ctx, L, f);
        }
        // Lua takes only the topmost values, so the decoded table and the names table beneath them
        // are discarded.
        return fields.Length;
    }
}
