using System.Runtime.CompilerServices;
using System.Globalization;
using System.Text;
using Finora.Lua;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// Lua values to wire values and back, leniently as scripts expect: floats truncate, integers wrap to the
/// field's width, numeric strings convert ("#" + digits or "#0x" + hex for exact 64-bit values); integer
/// results come back as the int64 option says.
/// </summary>
internal static unsafe class PbLuaValues
{
    private const double TwoTo63 = 9223372036854775808.0;
    private const double TwoTo64 = 18446744073709551616.0;

    /// <summary>
    /// The 64 bits of an integer value at <paramref name="idx"/>: a number (truncated) or a numeric string; a number
    /// beyond 64 bits is an error of <paramref name="argument"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInteger(lua_State L, int idx, int argument, out ulong bits) => TryInteger(L, idx, lua_type(L, idx), argument, out bits);

    /// <summary><see cref="TryInteger(lua_State, int, int, out ulong)"/> for a value whose Lua type is known.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInteger(lua_State L, int idx, int luaType, int argument, out ulong bits)
    {
        switch (luaType)
        {
            case LUA_TNUMBER:
                if (!TryWrap(lua_tonumber(L, idx), out bits)) throw new PbException(argument, "number has no integer representation");
                return true;
            case LUA_TSTRING:
                if (TryParseInteger(StringSpan(L, idx), out bits)) return true;
                if (lua_isnumber(L, idx) == 0) return false;
                if (!TryWrap(lua_tonumber(L, idx), out bits)) throw new PbException(argument, "number has no integer representation");
                return true;
            default:
                bits = 0;
                return false;
        }
    }

    /// <summary>A double truncated toward zero as 64 bits; false for NaN, infinities and values beyond [-2^63, 2^64).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryWrap(double d, out ulong bits)
    {
        bits = 0;
        if (!(d >= -TwoTo63 && d < TwoTo64)) return false;
        d = Math.Truncate(d);
        bits = d < TwoTo63 ? (ulong)(long)d : (ulong)d;
        return true;
    }

    /// <summary>
    /// An integer string: any run of '#', '+' and '-' (each '-' flips the sign), then decimal digits or "0x" and
    /// hex digits, wrapping beyond 64 bits; surrounding spaces are allowed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryParseInteger(ReadOnlySpan<byte> s, out ulong bits)
    {
        bits = 0;
        var t = s.Trim(" \t\r\n"u8);
        var negative = false;
        var i = 0;
        for (; i < t.Length && t[i] is (byte)'#' or (byte)'+' or (byte)'-'; i++)
            if (t[i] == '-') negative = !negative;
        t = t[i..];
        if (t.Length == 0) return false;
        ulong v = 0;
        if (t.Length > 2 && t[0] == '0' && (t[1] == 'x' || t[1] == 'X'))
        {
            foreach (var c in t[2..])
            {
                var digit = HexValue(c);
                if (digit < 0) return false;
                v = unchecked(v * 16 + (uint)digit);
            }
        }
        else
        {
            foreach (var c in t)
            {
                if (c < '0' || c > '9') return false;
                v = unchecked(v * 10 + (uint)(c - '0'));
            }
        }
        bits = negative ? unchecked(0UL - v) : v;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>A floating value: a number, a numeric string, or a "#" integer string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryDouble(lua_State L, int idx, out double value) => TryDouble(L, idx, lua_type(L, idx), out value);

    /// <summary><see cref="TryDouble(lua_State, int, out double)"/> for a value whose Lua type is known.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryDouble(lua_State L, int idx, int type, out double value)
    {
        if (type == LUA_TNUMBER) { value = lua_tonumber(L, idx); return true; }
        if (type == LUA_TSTRING)
        {
            if (lua_isnumber(L, idx) != 0) { value = lua_tonumber(L, idx); return true; }
            var span = StringSpan(L, idx);
            if (span.Length > 0 && span[0] == '#' && TryParseInteger(span, out var bits))
            {
                value = (long)bits;
                return true;
            }
        }
        value = 0;
        return false;
    }

    /// <summary>
    /// Pushes an integer result as the int64 option says: always a number (64 bits read as signed), or, in the
    /// string modes, a "#" decimal / "#0x" hex string for any value outside [-2^31, 2^32-1].
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void PushInt64(lua_State L, ulong bits, bool signed, PbInt64Mode mode)
    {
        if (mode == PbInt64Mode.Number)
        {
            lua_pushnumber(L, (long)bits);
            return;
        }
        var negative = signed && (long)bits < 0;
        if (negative ? (long)bits >= int.MinValue : bits <= uint.MaxValue)
        {
            lua_pushnumber(L, negative ? (long)bits : bits);
            return;
        }
        var magnitude = negative ? unchecked(0UL - bits) : bits;
        Span<byte> text = stackalloc byte[28];
        var n = 0;
        text[n++] = (byte)'#';
        if (negative) text[n++] = (byte)'-';
        int written;
        if (mode == PbInt64Mode.HexString)
        {
            text[n++] = (byte)'0';
            text[n++] = (byte)'x';
            magnitude.TryFormat(text[n..], out written, "X", CultureInfo.InvariantCulture);
        }
        else magnitude.TryFormat(text[n..], out written, default, CultureInfo.InvariantCulture);
        n += written;
        fixed (byte* p = text) lua_pushlstring(L, p, (nuint)n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBytes(lua_State L, byte* p, int length)
    {
        byte empty = 0;
        lua_pushlstring(L, length == 0 ? &empty : p, (nuint)length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBytes(lua_State L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) PushBytes(L, p, bytes.Length);
    }

    /// <summary>The bytes of the string at <paramref name="idx"/> (in place, valid while the string lives).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> StringSpan(lua_State L, int idx)
    {
        var s = ToLString(L, idx, out var len);
        return new ReadOnlySpan<byte>(s, len);
    }

    /// <summary>The bytes of a value already known to be a string, in place (see <see cref="lua_tostringbytes"/>).</summary>
    public static byte* ToLString(lua_State L, int idx, out int length)
    {
        var p = lua_tostringbytes(L, idx, out var n);
        length = (int)n;
        return p;
    }

    /// <summary>The string at <paramref name="idx"/> as a C# string (a number turns into its text on a copy).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string? ToText(lua_State L, int idx)
    {
        var type = lua_type(L, idx);
        if (type == LUA_TSTRING) return Encoding.UTF8.GetString(StringSpan(L, idx));
        if (type == LUA_TNUMBER) return lua_tonumber(L, idx).ToString("R", CultureInfo.InvariantCulture);
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string TypeName(lua_State L, int idx) => LuaState.TypeName(lua_type(L, idx));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Absolute(lua_State L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
}
