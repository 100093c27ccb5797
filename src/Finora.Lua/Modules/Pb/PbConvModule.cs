using System.Text;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// <c>pb.conv</c>: numbers reinterpreted between signed, unsigned, zig-zag and floating forms as the wire does.
/// Integer results come back as the int64 option says, like every integer <c>pb</c> gives.
/// </summary>
internal static class PbConvModule
{
    public static void Register(PbContext ctx, PbModuleBuilder m)
    {
        // int32 kinds are sign-extended to 64 bits and given as uint64, as a varint carries them.
        m.Add("encode_int32", L => Push(ctx, L, (ulong)(long)(int)Integer(L), false));
        m.Alias("decode_int32", "encode_int32");
        m.Add("encode_uint32", L => Push(ctx, L, (uint)Integer(L), false));
        m.Alias("decode_uint32", "encode_uint32");
        m.Add("encode_sint32", L => Push(ctx, L, PbWire.ZigZag32((int)Integer(L)), false));
        m.Add("decode_sint32", L => Push(ctx, L, (ulong)(long)PbWire.UnZigZag32((uint)Integer(L)), true));
        m.Add("encode_sint64", L => Push(ctx, L, PbWire.ZigZag64((long)Integer(L)), false));
        m.Add("decode_sint64", L => Push(ctx, L, (ulong)PbWire.UnZigZag64(Integer(L)), true));
        m.Add("encode_float", L => Push(ctx, L, BitConverter.SingleToUInt32Bits((float)Float(L)), false));
        m.Add("decode_float", L =>
        {
            lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)Integer(L)));
            return 1;
        });
        m.Add("encode_double", L => Push(ctx, L, BitConverter.DoubleToUInt64Bits(Float(L)), false));
        m.Add("decode_double", L =>
        {
            lua_pushnumber(L, BitConverter.UInt64BitsToDouble(Integer(L)));
            return 1;
        });
    }

    private static int Push(PbContext ctx, lua_State L, ulong bits, bool signed)
    {
        PbLuaValues.PushInt64(L, bits, signed, ctx.Options.Int64);
        return 1;
    }

    // A number, or an integer string ('#', '+' and '-' signs, then decimal or 0x hex digits).
    private static ulong Integer(lua_State L)
    {
        switch (lua_type(L, 1))
        {
            case LUA_TNUMBER:
                if (!PbLuaValues.TryWrap(lua_tonumber(L, 1), out var bits)) throw new PbException(1, "number has no integer representation");
                return bits;
            case LUA_TSTRING:
                var text = PbLuaValues.StringSpan(L, 1);
                return PbLuaValues.TryParseInteger(text, out var parsed) ? parsed : throw new PbException(1, $"integer format error: '{Encoding.UTF8.GetString(text)}'");
            default:
                throw new PbException(1, "number/string expected, got " + PbLuaValues.TypeName(L, 1));
        }
    }

    private static double Float(lua_State L) =>
        PbLuaValues.TryDouble(L, 1, out var d) ? d : throw new PbException(1, "number/string expected, got " + PbLuaValues.TypeName(L, 1));
}
