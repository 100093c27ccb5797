/*
 * Gives scripts a growable byte buffer by filling one module table with closures and handing that
 * table to the metatable the buffers share. Most closures fetch their buffer with Self, change or
 * read it, and return bytes or the buffer itself so that calls can be chained. Append takes in the
 * arguments of both new and reset. Without a buffer, pack borrows the context's scratch space
 * instead.
 */
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// <c>pb.buffer</c>: <c>new(...)</c> (also <c>pb.buffer(...)</c>), <c>pack(fmt, ...)</c> without a buffer (a string),
/// and the methods of a <c>pb.Buffer</c>: reset, delete, pack, result, tohex, fromhex; <c>#b</c> and <c>tostring(b)</c>.
/// </summary>
internal static unsafe class PbBufferModule
{
    /// <summary>Registers the module; returns the registry reference of the buffers' metatable.</summary>
    public static int Register(PbContext ctx, PbModuleBuilder m)
    {
        var s = m.State;
        var L = m.L;
        var metatable = 0;
        m.Add("new", l =>
        {
            var b = new PbBuffer();
            // A call through __call puts the module table first, so pb.buffer("a") reads from
            // argument 2 and pb.buffer.new("a") from argument 1.
            Append(s, l, b, lua_type(l, 1) == LUA_TTABLE ? 2 : 1);
            PbUserdata.Push(s, l, b, metatable);
            return 1;
        });
        m.Add("reset", l =>
        {
            var b = Self(s, l);
            b.Clear();
            Append(s, l, b, 2);
            lua_settop(l, 1);
            return 1;
        });
        m.Add("delete", l =>
        {
            // Only the length drops to zero; the object stays usable and keeps its array.
            Self(s, l).Clear();
            return 0;
        });
        m.Add("pack", l =>
        {
            if (s.ObjectAt(l, 1) is PbBuffer b)
            {
                PbFormat.Pack(ctx, l, b, Format(l, 2), 3);
                lua_settop(l, 1);
                return 1;
            }
            var w = ctx.RentScratch();
            try
            {
                PbFormat.Pack(ctx, l, w, Format(l, 1), 2);
                // The bytes must reach Lua before the finally block hands the scratch back,
                // because the next rental clears it.
                PbLuaValues.PushBytes(l, w.Pointer, w.Length);
                return 1;
            }
            finally
            {
                ctx.ReturnScratch(w);
            }
        });
        m.Add("result", l =>
        {
            var b = Self(s, l);
            // The slice below needs a 0-based start and an exclusive end within the buffer's
            // length; missing arguments ask for 1 to -1.
            var (start, end) = PbArgs.Range(b.Length, PbArgs.OptInt(l, 2, 1), PbArgs.OptInt(l, 3, -1));
            PbLuaValues.PushBytes(l, b.Span[start..end]);
            return 1;
        });
        m.Add("tohex", l =>
        {
            var b = Self(s, l);
            var (start, end) = PbArgs.Range(b.Length, PbArgs.OptInt(l, 2, 1), PbArgs.OptInt(l, 3, -1));
            PbQueryFunctions.PushHex(l, b.Span[start..end]);
            return 1;
        });
        m.Add("fromhex", l =>
        {
            var b = Self(s, l);
            b.WriteRaw(PbQueryFunctions.FromHex(PbArgs.DataSpan(s, l, 2)));
            lua_settop(l, 1);
            return 1;
        });
        // The closure of new captured this variable, not its value, so it sees the metatable
        // assigned here once scripts run.
        metatable = PbUserdata.CreateMetatable(s, L, "pb.Buffer", m.Table,
            m.Wrap("__len", l => { lua_pushnumber(l, Self(s, l).Length); return 1; }),
            m.Wrap("__tostring", l => { lua_pushstring(l, Self(s, l).ToString()); return 1; }));
        SetCallable(m);
        return metatable;
    }

    /// <summary>Lets the module table be called as its <c>new</c>.</summary>
    public static void SetCallable(PbModuleBuilder m)
    {
        var L = m.L;
        lua_newtable(L);
        lua_pushstring(L, "__call");
        lua_pushstring(L, "new");
        // Replaces the pushed "new" with the function stored under it, so new must already be
        // registered. The table index must be absolute, as the pushes above would shift a relative
        // one.
        lua_rawget(L, m.Table);
        lua_rawset(L, -3);
        lua_setmetatable(L, m.Table);
    }

    private static PbBuffer Self(LuaState s, lua_State L) =>
        s.ObjectAt(L, 1) as PbBuffer ?? throw new PbException(1, "pb.Buffer expected, got " + PbLuaValues.TypeName(L, 1));

    private static ReadOnlySpan<byte> Format(lua_State L, int idx) =>
        lua_type(L, idx) == LUA_TSTRING ? PbLuaValues.StringSpan(L, idx) : throw new PbException(idx, "string expected, got " + PbLuaValues.TypeName(L, idx));

    // Appends the bytes of the arguments from first on (strings, buffers, slices; numbers as their text).
    private static void Append(LuaState s, lua_State L, PbBuffer b, int first)
    {
        var top = lua_gettop(L);
        for (var i = first; i <= top; i++)
        {
            if (lua_type(L, i) == LUA_TNUMBER)
            {
                // Reads the text from a pushed copy so that the argument itself stays a number;
                // the settop pops the copy.
                lua_pushvalue(L, i);
                b.WriteRaw(PbLuaValues.StringSpan(L, -1));
                lua_settop(L, -2);
                continue;
            }
            var data = PbArgs.Data(s, L, i, out var length);
            // Appending a buffer to itself may replace its array while the source still points
            // into the old one, which a raw pointer does not keep alive, so the bytes are copied
            // first.
            if (data == b.Pointer) b.WriteRaw(new ReadOnlySpan<byte>(data, length).ToArray());
            else b.WriteRaw(new ReadOnlySpan<byte>(data, length));
        }
    }
}
