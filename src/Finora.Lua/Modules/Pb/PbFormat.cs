using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// The format letters of <c>slice:unpack</c> and <c>buffer:pack</c>: v raw varint, d/q raw 4/8-byte fixed,
/// s/t length-delimited bytes/string, c raw bytes, b bool, f/F float/double, i/j/u int32/sint32/uint32 varints,
/// x/y fixed32/sfixed32, I/J/U int64/sint64/uint64 varints, X/Y fixed64/sfixed64; pack adds "(" ")" and "#",
/// unpack "@", "*" and "+". Spaces are ignored.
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
                    if (depth == open.Length) throw new PbException("'(' nested too deeply in format");
                    open[depth++] = b.BeginLength();
                    continue;
                case ')':
                    if (depth == 0) throw new PbException("unexpected ')' in format");
                    b.EndLength(open[--depth]);
                    continue;
                case '#':
                    var k = Integer(L, arg, "int32");
                    if (k > (ulong)b.Length) throw new PbException(arg, "encode bytes failed");
                    b.InsertVarint((int)k, (ulong)(b.Length - (int)k));
                    arg++;
                    continue;
            }
            switch ((char)c)
            {
                case 'v': b.WriteVarint(Raw(L, arg)); break;
                case 'd': b.WriteFixed32((uint)Raw(L, arg)); break;
                case 'q': b.WriteFixed64(Raw(L, arg)); break;
                case 's' or 't': b.WriteBytes(PbArgs.DataSpan(ctx.State, L, arg)); break;
                case 'c': b.WriteRaw(PbArgs.DataSpan(ctx.State, L, arg)); break;
                case 'b': b.WriteVarint(lua_toboolean(L, arg) != 0 ? 1UL : 0); break;
                case 'f': b.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Float(L, arg, "float"))); break;
                case 'F': b.WriteFixed64(BitConverter.DoubleToUInt64Bits(Float(L, arg, "double"))); break;
                case 'i': b.WriteVarint((ulong)(long)(int)Integer(L, arg, "int32")); break;
                case 'j': b.WriteVarint(PbWire.ZigZag32((int)Integer(L, arg, "sint32"))); break;
                case 'u': b.WriteVarint((uint)Integer(L, arg, "uint32")); break;
                case 'x': b.WriteFixed32((uint)Integer(L, arg, "fixed32")); break;
                case 'y': b.WriteFixed32((uint)Integer(L, arg, "sfixed32")); break;
                case 'I': b.WriteVarint(Integer(L, arg, "int64")); break;
                case 'J': b.WriteVarint(PbWire.ZigZag64((long)Integer(L, arg, "sint64"))); break;
                case 'U': b.WriteVarint(Integer(L, arg, "uint64")); break;
                case 'X': b.WriteFixed64(Integer(L, arg, "fixed64")); break;
                case 'Y': b.WriteFixed64(Integer(L, arg, "sfixed64")); break;
                case 'g': throw new PbException("unknown type group");
                case 'S': throw new PbException("unknown type message");
                default: throw new PbException($"invalid formater: '{(char)c}'");
            }
            arg++;
        }
        if (depth != 0) throw new PbException("unmatch '(' in format");
    }

    /// <summary>
    /// Reads values from a view of <paramref name="data"/> as <paramref name="format"/> says and pushes them: a
    /// letter at the end of the view gives nil; a value that begins but cannot be completed is an error.
    /// Returns the number of values pushed.
    /// </summary>
    public static int Unpack(PbContext ctx, lua_State L, byte* data, ref PbSlice.View view, ReadOnlySpan<byte> format, int arg)
    {
        var pushed = 0;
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
                    view.Pos = Math.Clamp(view.Start + (int)PbArgs.Number(L, arg++) - 1, view.Start, view.End);
                    continue;
                case '+':
                    view.Pos = Math.Clamp(view.Pos + (int)PbArgs.Number(L, arg++), view.Start, view.End);
                    continue;
            }
            var type = TypeOf(c);
            var count = c == 'c' ? (int)PbArgs.Number(L, arg++) : 0;
            pushed++;
            if (view.Pos >= view.End)
            {
                lua_pushnil(L);
                continue;
            }
            var r = new PbReader(data, view.Pos, view.End);
            if (c == 'c')
            {
                if (count < 0 || r.Left < count) throw new PbException($"invalid sub string at offset {view.Pos - view.Start + 1}");
                PbLuaValues.PushBytes(L, data + view.Pos, count);
                r.Pos += count;
            }
            else PbDecoder.PushValue(ctx, L, ref r, type, view.Start);
            view.Pos = r.Pos;
        }
        return pushed;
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
        't' => PbFieldType.String,
        'c' => PbFieldType.Bytes,
        'g' => throw new PbException("unknown type group"),
        'S' => throw new PbException("unknown type message"),
        _ => throw new PbException($"invalid formater: '{(char)c}'"),
    };

    // A typed integer: a number, a "#" integer string or a numeric string.
    private static ulong Integer(lua_State L, int idx, string type)
    {
        if (lua_type(L, idx) == LUA_TSTRING && PbLuaValues.StringSpan(L, idx) is [(byte)'#', ..] text)
            return PbLuaValues.TryParseInteger(text, out var parsed) ? parsed : throw FormatError(L, idx);
        return PbLuaValues.TryInteger(L, idx, idx, out var bits) ? bits
            : throw new PbException(idx, $"number/'#number' expected for type '{type}', got {PbLuaValues.TypeName(L, idx)}");
    }

    // A raw integer (v, d, q): a number or any integer text.
    private static ulong Raw(lua_State L, int idx)
    {
        if (PbLuaValues.TryInteger(L, idx, idx, out var bits)) return bits;
        if (lua_type(L, idx) == LUA_TSTRING) throw FormatError(L, idx);
        throw new PbException(idx, "number expected, got " + PbLuaValues.TypeName(L, idx));
    }

    private static PbException FormatError(lua_State L, int idx) =>
        new(idx, $"integer format error: '{System.Text.Encoding.UTF8.GetString(PbLuaValues.StringSpan(L, idx))}'");

    private static double Float(lua_State L, int idx, string type) =>
        PbLuaValues.TryDouble(L, idx, out var d) ? d : throw new PbException(idx, $"number/'#number' expected for type '{type}', got {PbLuaValues.TypeName(L, idx)}");
}
