using System.Runtime.CompilerServices;
using System.Text;
using Finora.Lua;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>Reads the arguments of <c>pb</c>'s functions; misuse throws <see cref="PbException"/> saying what was expected.</summary>
internal static unsafe class PbArgs
{
    /// <summary>The message type named by argument <paramref name="idx"/> (encode, decode, pack, unpack).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PbType MessageType(PbContext ctx, lua_State L, int idx)
    {
        var type = FindType(ctx, L, idx);
        if (type == null || type.IsEnum)
            throw new PbException(idx, $"type '{Encoding.UTF8.GetString(NameSpan(L, idx))}' does not exists");
        return type;
    }

    /// <summary>The type named by argument <paramref name="idx"/> for pb.defaults and the hooks: "type not found" when unknown.</summary>
    public static PbType KnownType(PbContext ctx, lua_State L, int idx) =>
        FindType(ctx, L, idx) ?? throw new PbException(idx, "type not found");

    /// <summary>The type named by the string at <paramref name="idx"/>, or null (also for a value that is not a name).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PbType? FindType(PbContext ctx, lua_State L, int idx)
    {
        var bytes = NameSpan(L, idx);
        var database = ctx.Database;
        if (ctx.LastName.Matches(database, bytes)) return ctx.LastName.Type;
        Span<char> chars = bytes.Length <= 256 ? stackalloc char[bytes.Length] : new char[bytes.Length];
        var n = Encoding.UTF8.GetChars(bytes, chars);
        var type = database.Find(chars[..n]);
        if (type != null) ctx.LastName.Remember(database, bytes, type);
        return type;
    }

    // A type-name argument: a string (or a number, as luaL_checkstring takes it).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ReadOnlySpan<byte> NameSpan(lua_State L, int idx)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TSTRING) return PbLuaValues.StringSpan(L, idx);
        if (t == LUA_TNUMBER)
        {
            var p = lua_tolstring(L, idx, out var n);
            return new ReadOnlySpan<byte>(p, (int)n);
        }
        throw new PbException(idx, "string expected, got " + PbLuaValues.TypeName(L, idx));
    }

    /// <summary>
    /// The bytes of a data argument (a string, a pb.Slice: what is left of its view, a pb.Buffer), in place:
    /// valid while the argument stays on the stack and the buffer is not written to.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte* Data(LuaState s, lua_State L, int idx, out int length)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            return PbLuaValues.ToLString(L, idx, out length);
        }
        var o = s.ObjectAt(L, idx);
        if (o is PbBuffer buffer)
        {
            length = buffer.Length;
            return buffer.Pointer;
        }
        if (o is PbSlice slice)
        {
            ref var view = ref slice.Current;
            length = view.End - view.Pos;
            return PinnedAt(slice.Data, view.Pos);
        }
        throw new PbException(idx, "string/buffer/slice expected, got " + PbLuaValues.TypeName(L, idx));
    }

    public static ReadOnlySpan<byte> DataSpan(LuaState s, lua_State L, int idx)
    {
        var p = Data(s, L, idx, out var length);
        return new ReadOnlySpan<byte>(p, length);
    }

    // The arrays are pinned (allocated on the pinned heap): their addresses stay put.
    private static byte* PinnedAt(byte[] array, int offset) =>
        array.Length == 0 ? null : (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref array[0]) + offset;

    /// <summary>A string argument (a number converts, as luaL_checkstring does).</summary>
    public static string String(lua_State L, int idx) => Encoding.UTF8.GetString(NameSpan(L, idx));

    /// <summary>A number argument, as luaL_checknumber takes it.</summary>
    public static double Number(lua_State L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER && lua_isnumber(L, idx) == 0) throw new PbException(idx, "number expected, got " + PbLuaValues.TypeName(L, idx));
        return lua_tonumber(L, idx);
    }

    public static int OptInt(lua_State L, int idx, int fallback) => lua_type(L, idx) <= LUA_TNIL ? fallback : (int)Number(L, idx);

    /// <summary>string.sub-style bounds (1-based, inclusive, negative from the end) as a 0-based start and an exclusive end.</summary>
    public static (int Start, int End) Range(int length, int i, int j)
    {
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        if (i > j) { var at = Math.Min(i - 1, length); return (at, at); }
        return (i - 1, j);
    }
}
