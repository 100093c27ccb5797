/*
 * Converts between Lua stack values and protobuf wire bytes, one format letter at a time. Pack
 * walks the letters and appends to a buffer, taking one Lua argument for each value letter; Unpack
 * walks them over the current view of a slice, moving its position and pushing results. Both take
 * extra arguments from the stack index they are given and move on as letters use them up. A bad
 * format or argument raises PbException, while bytes that run short in Unpack only give a nil.
 */
using lua_State = nint;
using static Finora.Lua.Interop.LuaNative;

namespace Pelo;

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
        // Holds what BeginLength returned for each '(' still open, so that ')' closes the
        // innermost one first.
        Span<int> open = stackalloc int[PbSlice.MaxLevels];
        var depth = 0;
        foreach (var c in format)
        {
            switch ((char)c)
            {
                // Here continue goes on to the next letter, so a space or bracket skips the
                // argument check and the arg++ below.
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
                    // The Lua offset counts from 1. With 10 bytes in the buffer and argument 4,
                    // offset is 3 and the varint 7, the count of bytes from there to the end, goes
                    // in at that place. An offset just past the last byte is allowed and inserts
                    // 0.
                    var offset = (int)PbArgs.Number(L, arg, "offset for '#'") - 1;
                    if (offset < 0 || offset > b.Length) throw new PbException($"argument #{arg}: offset {offset + 1} is outside the buffer (1..{b.Length + 1})");
                    b.InsertVarint(offset, (ulong)(b.Length - offset));
                    arg++;
                    continue;
            }
            // Only an absent argument stops here; an explicit nil passes and is left to the
            // letter's own conversion.
            if (lua_type(L, arg) == LUA_TNONE) throw new PbException($"argument #{arg} for format '{(char)c}' missing");
            switch ((char)c)
            {
                case 'v': b.WriteVarint(Integer(L, arg, c)); break;
                // The cast keeps the low 32 bits, so signed and unsigned letters share one path:
                // -1 and 4294967295 give the same four bytes.
                case 'd' or 'x' or 'y': b.WriteFixed32((uint)Integer(L, arg, c)); break;
                case 'q' or 'X' or 'Y': b.WriteFixed64(Integer(L, arg, c)); break;
                case 's': b.WriteBytes(PbArgs.DataSpan(ctx.State, L, arg)); break;
                case 'c': b.WriteRaw(PbArgs.DataSpan(ctx.State, L, arg)); break;
                case 'b':
                    // A value TryBool cannot read falls back to Lua truth, where only nil and
                    // false count as false.
                    if (!PbLuaValues.TryBool(L, arg, out var flag)) flag = lua_toboolean(L, arg) != 0;
                    b.WriteVarint(flag ? 1UL : 0);
                    break;
                case 'f': b.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Float(L, arg, c))); break;
                case 'F': b.WriteFixed64(BitConverter.DoubleToUInt64Bits(Float(L, arg, c))); break;
                // Sign-extends to 64 bits before writing, as protobuf requires for int32: -1
                // becomes a ten-byte varint. The 'u' case zero-extends instead and needs five
                // bytes at most.
                case 'i': b.WriteVarint((ulong)(long)(int)Integer(L, arg, c)); break;
                // ZigZag keeps small negative numbers short: -1 is written as 1, and 1 as 2.
                case 'j': b.WriteVarint(PbWire.ZigZag32((int)Integer(L, arg, c))); break;
                case 'u': b.WriteVarint((uint)Integer(L, arg, c)); break;
                case 'I' or 'U': b.WriteVarint(Integer(L, arg, c)); break;
                case 'J': b.WriteVarint(PbWire.ZigZag64((long)Integer(L, arg, c))); break;
                default: throw new PbException($"invalid format letter '{(char)c}'");
            }
            arg++;
        }
        // Known only after the last letter, so the buffer already holds the packed values when
        // this throws.
        if (depth != 0) throw new PbException("'(' without ')'");
    }

    /// <summary>
    /// Reads values as <paramref name="format"/> says and pushes them; a value the bytes cannot give is pushed
    /// as nil and ends the reading. Returns the number of values pushed.
    /// </summary>
    public static int Unpack(PbContext ctx, lua_State L, PbSlice slice, ReadOnlySpan<byte> format, int arg)
    {
        // Taken by reference, so position changes stay in the slice and the next call reads on
        // from there.
        ref var view = ref slice.Current;
        var pushed = 0;
        fixed (byte* data = slice.Data)
        {
            foreach (var c in format)
            {
                // Results pile up on the Lua stack for the whole format, so room is asked for
                // again before each letter.
                if (lua_checkstack(L, 4) == 0) throw new PbException("too many results");
                switch ((char)c)
                {
                    case ' ': continue;
                    case '@':
                        // The position is relative to the view and counts from 1: Start 10 and Pos
                        // 12 push 3.
                        lua_pushnumber(L, view.Pos - view.Start + 1);
                        pushed++;
                        continue;
                    case '*':
                        // Sets an absolute position and pushes nothing. In a view from 10 to 20,
                        // argument 3 moves to 12, and argument 50 is clamped to 20.
                        view.Pos = Math.Clamp(view.Start + (int)PbArgs.Number(L, arg++, "position for '*'") - 1, view.Start, view.End);
                        continue;
                    case '+':
                        // Moves relative to the current position; a negative argument goes back,
                        // but not before the view's start.
                        view.Pos = Math.Clamp(view.Pos + (int)PbArgs.Number(L, arg++, "offset for '+'"), view.Start, view.End);
                        continue;
                }
                // Made anew for each letter because '*' and '+' may have moved the position;
                // view.End keeps a value from reaching past the current view.
                var r = new PbReader(data, view.Pos, view.End);
                // On failure view.Pos is not updated, so it still points at the value that could
                // not be read. The nil counts as a result and later letters are ignored.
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

    /// <summary>
    /// Pushes exactly one value and returns true, or pushes nothing and returns false when the
    /// bytes do not suffice. arg is by reference because 'c' uses up an argument.
    /// </summary>
    private static bool Read(PbContext ctx, lua_State L, ref PbReader r, byte c, ref int arg)
    {
        var mode = ctx.Options.Int64;
        ulong v;
        uint w;
        switch ((char)c)
        {
            case 'v' or 'U':
                if (!r.TryVarint(out v)) return false;
                PbLuaValues.PushInt64(L, v, false, mode);
                return true;
            case 'I':
                if (!r.TryVarint(out v)) return false;
                PbLuaValues.PushInt64(L, v, true, mode);
                return true;
            case 'J':
                if (!r.TryVarint(out v)) return false;
                PbLuaValues.PushInt64(L, (ulong)PbWire.UnZigZag64(v), true, mode);
                return true;
            case 'i':
                if (!r.TryVarint(out v)) return false;
                // Keeps the low 32 bits, which turns the ten-byte varint of -1 back into -1.
                lua_pushnumber(L, (int)v);
                return true;
            case 'j':
                if (!r.TryVarint(out v)) return false;
                lua_pushnumber(L, PbWire.UnZigZag32((uint)v));
                return true;
            case 'u':
                if (!r.TryVarint(out v)) return false;
                lua_pushnumber(L, (uint)v);
                return true;
            case 'b':
                if (!r.TryVarint(out v)) return false;
                lua_pushboolean(L, v != 0 ? 1 : 0);
                return true;
            case 'd' or 'x':
                if (!r.TryFixed32(out w)) return false;
                lua_pushnumber(L, w);
                return true;
            case 'y':
                if (!r.TryFixed32(out w)) return false;
                // The same four bytes read as signed: 0xFFFFFFFF gives -1 here but 4294967295 for
                // 'd' and 'x'.
                lua_pushnumber(L, (int)w);
                return true;
            case 'f':
                if (!r.TryFixed32(out w)) return false;
                lua_pushnumber(L, BitConverter.UInt32BitsToSingle(w));
                return true;
            case 'q' or 'X':
                if (!r.TryFixed64(out v)) return false;
                PbLuaValues.PushInt64(L, v, false, mode);
                return true;
            case 'Y':
                if (!r.TryFixed64(out v)) return false;
                PbLuaValues.PushInt64(L, v, true, mode);
                return true;
            case 'F':
                if (!r.TryFixed64(out v)) return false;
                lua_pushnumber(L, BitConverter.UInt64BitsToDouble(v));
                return true;
            case 's':
                if (!r.TryLength(out var offset, out var length)) return false;
                PbLuaValues.PushBytes(L, r.Start + offset, length);
                return true;
            case 'c':
                var count = (int)PbArgs.Number(L, arg++, "byte count for 'c'");
                if (count < 0) throw new PbException($"argument #{arg - 1}: byte count {count} is negative");
                // Too few bytes push no partial string; the caller answers with nil. A count of 0
                // succeeds with an empty string.
                if (r.Left < count) return false;
                PbLuaValues.PushBytes(L, r.Start + r.Pos, count);
                r.Pos += count;
                return true;
            default:
                throw new PbException($"invalid format letter '{(char)c}'");
        }
    }

    /// <summary>
    /// Returns the raw 64 bits; callers cast them to the width and sign their letter needs.
    /// </summary>
    private static ulong Integer(lua_State L, int idx, byte letter) =>
        PbLuaValues.TryInteger(L, idx, out var bits) ? bits : throw new PbException($"argument #{idx}: integer for '{(char)letter}' expected, got {PbLuaValues.TypeName(L, idx)}");

    private static double Float(lua_State L, int idx, byte letter) =>
        PbLuaValues.TryDouble(L, idx, out var d) ? d : throw new PbException($"argument #{idx}: number for '{(char)letter}' expected, got {PbLuaValues.TypeName(L, idx)}");
}
