using System.Globalization;
using System.Text;
using Finora.Lua;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// Lua values to wire values and back, leniently as scripts expect: floats truncate, integers wrap to the
/// field's width, numeric strings convert ("#" + digits or "#0x" + hex for exact 64-bit values), numbers
/// stand for booleans; 64-bit values that a Lua number cannot hold come back per the int64 option.
/// </summary>
internal static unsafe class PbLuaValues
{
    private const double TwoTo63 = 9223372036854775808.0;
    private const double TwoTo64 = 18446744073709551616.0;

    /// <summary>The 64 bits of an integer value at <paramref name="idx"/>: a number (truncated, wrapped) or a numeric string.</summary>
    public static bool TryInteger(lua_State L, int idx, out ulong bits)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER: return TryWrap(lua_tonumber(L, idx), out bits);
            case LUA_TSTRING:
                return TryParseInteger(StringSpan(L, idx), out bits);
            default:
                bits = 0;
                return false;
        }
    }

    /// <summary>A double truncated toward zero and wrapped to 64 bits; false for NaN and infinities.</summary>
    public static bool TryWrap(double d, out ulong bits)
    {
        bits = 0;
        if (double.IsNaN(d) || double.IsInfinity(d)) return false;
        d = Math.Truncate(d);
        if (d >= -TwoTo63 && d < TwoTo63) { bits = (ulong)(long)d; return true; }
        var r = d % TwoTo64; // exact
        if (r < 0) bits = unchecked(0UL - (ulong)(-r));
        else bits = r >= TwoTo63 ? (ulong)r : (ulong)(long)r;
        return true;
    }

    /// <summary>
    /// "#123", "#-5", "#0x1F", "123", "0x1F" exactly (wrapping beyond 64 bits), or any other numeric string as
    /// Lua reads numbers ("1.5", "1e3"), truncated.
    /// </summary>
    public static bool TryParseInteger(ReadOnlySpan<byte> s, out ulong bits)
    {
        bits = 0;
        var t = s.Trim(" \t\r\n"u8);
        if (t.Length > 0 && t[0] == '#') t = t[1..];
        var negative = false;
        if (t.Length > 0 && (t[0] == '-' || t[0] == '+'))
        {
            negative = t[0] == '-';
            t = t[1..];
        }
        if (t.Length == 0) return false;
        ulong v = 0;
        var exact = true;
        if (t.Length > 2 && t[0] == '0' && (t[1] == 'x' || t[1] == 'X'))
        {
            foreach (var c in t[2..])
            {
                var digit = HexValue(c);
                if (digit < 0) { exact = false; break; }
                v = unchecked(v * 16 + (uint)digit);
            }
        }
        else
        {
            foreach (var c in t)
            {
                if (c < '0' || c > '9') { exact = false; break; }
                v = unchecked(v * 10 + (uint)(c - '0'));
            }
        }
        if (exact)
        {
            bits = negative ? unchecked(0UL - v) : v;
            return true;
        }
        return double.TryParse(Encoding.ASCII.GetString(s.Trim(" \t\r\n#"u8)), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && TryWrap(d, out bits);
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>A floating value: a number, or a numeric string.</summary>
    public static bool TryDouble(lua_State L, int idx, out double value)
    {
        var type = lua_type(L, idx);
        if (type == LUA_TNUMBER) { value = lua_tonumber(L, idx); return true; }
        if (type == LUA_TSTRING)
        {
            if (lua_isnumber(L, idx) != 0) { value = lua_tonumber(L, idx); return true; }
            var span = StringSpan(L, idx);
            if (span.Length > 0 && span[0] == '#' && TryParseInteger(span, out var bits))
            {
                value = span.Length > 1 && span[1] == '-' ? (long)bits : (double)bits;
                return true;
            }
        }
        value = 0;
        return false;
    }

    /// <summary>A boolean: true/false, or a number (true unless 0).</summary>
    public static bool TryBool(lua_State L, int idx, out bool value)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: value = lua_toboolean(L, idx) != 0; return true;
            case LUA_TNUMBER: value = lua_tonumber(L, idx) != 0; return true;
            default: value = false; return false;
        }
    }

    /// <summary>Pushes a 64-bit value: a number when it is exact, otherwise per <paramref name="mode"/>.</summary>
    public static void PushInt64(lua_State L, ulong bits, bool signed, PbInt64Mode mode)
    {
        var exact = signed ? (long)bits is >= -(1L << 53) and <= 1L << 53 : bits <= 1UL << 53;
        if (mode == PbInt64Mode.Number || exact)
        {
            lua_pushnumber(L, signed ? (long)bits : bits);
            return;
        }
        Span<byte> text = stackalloc byte[24];
        text[0] = (byte)'#';
        int n;
        if (mode == PbInt64Mode.HexString)
        {
            text[1] = (byte)'0';
            text[2] = (byte)'x';
            bits.TryFormat(text[3..], out n, "X", CultureInfo.InvariantCulture);
            n += 3;
        }
        else
        {
            if (signed) ((long)bits).TryFormat(text[1..], out n, default, CultureInfo.InvariantCulture);
            else bits.TryFormat(text[1..], out n, default, CultureInfo.InvariantCulture);
            n += 1;
        }
        fixed (byte* p = text) lua_pushlstring(L, p, (nuint)n);
    }

    public static void PushBytes(lua_State L, byte* p, int length)
    {
        byte empty = 0;
        lua_pushlstring(L, length == 0 ? &empty : p, (nuint)length);
    }

    public static void PushBytes(lua_State L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) PushBytes(L, p, bytes.Length);
    }

    /// <summary>The bytes of the string at <paramref name="idx"/> (in place, valid while the string lives).</summary>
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
    public static string? ToText(lua_State L, int idx)
    {
        var type = lua_type(L, idx);
        if (type == LUA_TSTRING) return Encoding.UTF8.GetString(StringSpan(L, idx));
        if (type == LUA_TNUMBER) return lua_tonumber(L, idx).ToString("R", CultureInfo.InvariantCulture);
        return null;
    }

    public static string TypeName(lua_State L, int idx) => LuaState.TypeName(lua_type(L, idx));

    public static int Absolute(lua_State L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
}
