using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// The format letters of <c>slice:unpack</c> and <c>buffer:pack</c>: v raw varint, d/q raw 4/8-byte fixed,
/// s length-delimited bytes, c raw bytes, b bool, f/F float/double, i/j/u int32/sint32/uint32 varints,
/// x/y fixed32/sfixed32, I/J/U int64/sint64/uint64 varints, X/Y fixed64/sfixed64; pack adds "(" ")" and "#",
/// unpack "@", "*" and "+".
/// </summary>
internal static unsafe class PbFormat
{
    /// <summary>Writes the arguments from <paramref name="arg"/> on as <paramref name="format"/> says.</summary>
    public static void Pack(PbContext ctx, lua_State L, PbBuffer b, ReadOnlySpan<byte> format, int arg)
    {
        Span<int> open = stackalloc int[PbSlice.MaxLevels];
        var depth = 0;
        foreach (var c in format)
        {
            switch ((char)c)
            {
                case ' ': continue;
                case '(':
                    if (depth == open.Length) throw new PbException("'(' nested too deeply");
                    open[depth++] = b.BeginLength();
                    continue;
                case ')':
                    if (depth == 0) throw new PbException("')' without '('");
                    b.EndLength(open[--depth]);
                    continue;
                case '#':
                    var offset = (int)PbArgs.Number(L, arg, "offset for '#'") - 1;
                    if (offset < 0 || offset > b.Length) throw new PbException($"argument #{arg}: offset {offset + 1} is outside the buffer (1..{b.Length + 1})");
                    b.InsertVarint(offset, (ulong)(b.Length - offset));
                    arg++;
                    continue;
            }
            if (lua_type(L, arg) == LUA_TNONE) throw new PbException($"argument #{arg} for format '{(char)c}' missing");
            switch ((char)c)
            {
                case 'v': b.WriteVarint(Integer(L, arg, c)); break;
                case 'd' or 'x' or 'y': b.WriteFixed32((uint)Integer(L, arg, c)); break;
                case 'q' or 'X' or 'Y': b.WriteFixed64(Integer(L, arg, c)); break;
                case 's': b.WriteBytes(PbArgs.DataSpan(ctx.State, L, arg)); break;
                case 'c': b.WriteRaw(PbArgs.DataSpan(ctx.State, L, arg)); break;
                case 'b':
                    if (!PbLuaValues.TryBool(L, arg, out var flag)) flag = lua_toboolean(L, arg) != 0;
                    b.WriteVarint(flag ? 1UL : 0);
                    break;
                case 'f': b.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Float(L, arg, c))); break;
                case 'F': b.WriteFixed64(BitConverter.DoubleToUInt64Bits(Float(L, arg, c))); break;
                case 'i': b.WriteVarint((ulong)(long)(int)Integer(L, arg, c)); break;
                case 'j': b.WriteVarint(PbWire.ZigZag32((int)Integer(L, arg, c))); break;
                case 'u': b.WriteVarint((uint)Integer(L, arg, c)); break;
                case 'I' or 'U': b.WriteVarint(Integer(L, arg, c)); break;
                case 'J': b.WriteVarint(PbWire.ZigZag64((long)Integer(L, arg, c))); break;
                default: throw new PbException($"invalid format letter '{(char)c}'");
            }
            arg++;
        }
        if (depth != 0) throw new PbException("'(' without ')'");
    }

    /// <summary>
    /// Reads values as <paramref name="format"/> says and pushes them; a value the bytes cannot give is pushed
    /// as nil and ends the reading. Returns the number of values pushed.
    /// </summary>
    public static int Unpack(PbContext ctx, lua_State L, PbSlice slice, ReadOnlySpan<byte> format, int arg)
    {
        ref var view = ref slice.Current;
        var pushed = 0;
        fixed (byte* data = slice.Data)
        {
            foreach (var c in format)
            {
                if (lua_checkstack(L, 4) == 0) throw new PbException("too many results");
                switch ((char)c)
                {
                    case ' ': continue;
                    case '@':
                        lua_pushnumber(L, view.Pos - view.Start + 1);
                        pushed++;
                        continue;
                    case '*':
                        view.Pos = Math.Clamp(view.Start + (int)PbArgs.Number(L, arg++, "position for '*'") - 1, view.Start, view.End);
                        continue;
                    case '+':
                        view.Pos = Math.Clamp(view.Pos + (int)PbArgs.Number(L, arg++, "offset for '+'"), view.Start, view.End);
                        continue;
                }
                var r = new PbReader(data, view.Pos, view.End);
                if (!Read(ctx, L, ref r, c, ref arg))
                {
                    lua_pushnil(L);
                    return pushed + 1;
                }
                view.Pos = r.Pos;
                pushed++;
            }
        }
        return pushed;
    }

    private static bool Read(PbContext ctx, lua_State L, ref PbReader r, byte c, ref int arg)
    {
        if (c != 'c') return PbDecoder.PushValue(ctx, L, ref r, TypeOf(c), null);
        var count = (int)PbArgs.Number(L, arg++, "byte count for 'c'");
        if (count < 0) throw new PbException($"argument #{arg - 1}: byte count {count} is negative");
        if (r.Left < count) return false;
        PbLuaValues.PushBytes(L, r.Start + r.Pos, count);
        r.Pos += count;
        return true;
    }

    // The field type a reading letter reads as ("v" a raw varint: uint64; "d" / "q" raw fixed: fixed32 / fixed64).
    private static PbFieldType TypeOf(byte c) => (char)c switch
    {
        'v' or 'U' => PbFieldType.UInt64,
        'I' => PbFieldType.Int64,
        'J' => PbFieldType.SInt64,
        'i' => PbFieldType.Int32,
        'j' => PbFieldType.SInt32,
        'u' => PbFieldType.UInt32,
        'b' => PbFieldType.Bool,
        'd' or 'x' => PbFieldType.Fixed32,
        'y' => PbFieldType.SFixed32,
        'f' => PbFieldType.Float,
        'q' or 'X' => PbFieldType.Fixed64,
        'Y' => PbFieldType.SFixed64,
        'F' => PbFieldType.Double,
        's' => PbFieldType.Bytes,
        _ => throw new PbException($"invalid format letter '{(char)c}'"),
    };

    private static ulong Integer(lua_State L, int idx, byte letter) =>
        PbLuaValues.TryInteger(L, idx, out var bits) ? bits : throw new PbException($"argument #{idx}: integer for '{(char)letter}' expected, got {PbLuaValues.TypeName(L, idx)}");

    private static double Float(lua_State L, int idx, byte letter) =>
        PbLuaValues.TryDouble(L, idx, out var d) ? d : throw new PbException($"argument #{idx}: number for '{(char)letter}' expected, got {PbLuaValues.TypeName(L, idx)}");
}
