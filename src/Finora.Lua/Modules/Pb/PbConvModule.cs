using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// <c>pb.conv</c>: numbers reinterpreted between signed, unsigned, zig-zag and floating forms as the wire does.
/// 64-bit results that a Lua number cannot hold come back as "#" strings (hex ones under int64_as_hexstring),
/// so no bit is lost.
/// </summary>
internal static class PbConvModule
{
    public static void Register(PbContext ctx, PbModuleBuilder m)
    {
        m.Add("encode_int32", L => Push(L, (uint)Integer(L)));
        m.Add("encode_uint32", L => Push(L, (uint)Integer(L)));
        m.Add("encode_sint32", L => Push(L, PbWire.ZigZag32((int)Integer(L))));
        m.Add("decode_sint32", L => Push(L, PbWire.UnZigZag32((uint)Integer(L))));
        m.Add("encode_sint64", L => Push64(ctx, L, PbWire.ZigZag64((long)Integer(L)), false));
        m.Add("decode_sint64", L => Push64(ctx, L, (ulong)PbWire.UnZigZag64(Integer(L)), true));
        m.Add("encode_float", L => Push(L, BitConverter.SingleToUInt32Bits((float)Float(L))));
        m.Add("decode_float", L => Push(L, BitConverter.UInt32BitsToSingle((uint)Integer(L))));
        m.Add("encode_double", L => Push64(ctx, L, BitConverter.DoubleToUInt64Bits(Float(L)), false));
        m.Add("decode_double", L => Push(L, BitConverter.UInt64BitsToDouble(Integer(L))));
    }

    private static int Push(lua_State L, double value)
    {
        lua_pushnumber(L, value);
        return 1;
    }

    private static int Push64(PbContext ctx, lua_State L, ulong bits, bool signed)
    {
        PbLuaValues.PushInt64(L, bits, signed, ctx.Options.Int64 == PbInt64Mode.HexString ? PbInt64Mode.HexString : PbInt64Mode.String);
        return 1;
    }

    private static ulong Integer(lua_State L) =>
        PbLuaValues.TryInteger(L, 1, out var bits) ? bits : throw new PbException($"argument #1: integer expected, got {PbLuaValues.TypeName(L, 1)}");

    private static double Float(lua_State L) =>
        PbLuaValues.TryDouble(L, 1, out var d) ? d : throw new PbException($"argument #1: number expected, got {PbLuaValues.TypeName(L, 1)}");
}
