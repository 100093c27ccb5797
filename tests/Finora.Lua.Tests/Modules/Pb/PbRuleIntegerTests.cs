/*
 * Checks how 64-bit integers come back to Lua under the number, string and hex string modes, and
 * what pb.conv makes of the same bits read as another type. Chunks run after PbLua.Helpers and the
 * Modes prelude, whose functions send a value through encode and decode under a chosen mode. Large
 * inputs are written as strings starting with '#', because a Lua double is exact only up to 2^53
 * and would round 18446744073709551615. A second theory covers arguments that pb.conv refuses.
 */
namespace Finora.Lua.Tests.Modules.Pb;

/// <summary>
/// The 64-bit output modes on every integer result (fields, unknown enum numbers, pb.enum, pb.conv, slice letters)
/// and pb.conv's reinterpretations.
/// </summary>
public sealed class PbRuleIntegerTests : IDisposable
{
    private readonly PbLua _pb = PbLua.Rules();

    /// <summary>
    /// as runs f under pcall and goes back to int64_as_number before it asserts, so the mode is
    /// restored even when f raises. It returns only the first result of f, so an f with several
    /// values must join them with list. u sends a value through the unsigned field u; i goes
    /// through pk, a repeated int64 field, which is why it wraps the value in a table and takes
    /// element 1.
    /// </summary>
    private const string Modes = """
        local conv, slice, buffer = pb.conv, pb.slice, pb.buffer
        local function as(mode, f) pb.option(mode) local ok, r = pcall(f) pb.option('int64_as_number') assert(ok, r) return r end
        local function u(v) return pb.decode('Pe', pb.encode('Pe', { u = v })).u end
        local function i(v) return pb.decode('Pe', pb.encode('Pe', { pk = { v } })).pk[1] end

        """;

    /// <summary>
    /// String and hex modes leave values from -2^31 to 2^32 - 1 as plain numbers and mark those
    /// beyond with '#': 4294967295 stays plain, 4294967296 gets the mark. The enum value -1 encodes
    /// to 11 bytes, one for the tag and ten for the sign-extended varint. encode_int32 keeps the
    /// low 32 bits, so 0x12300000123 becomes 0x123 = 291. The sint rows use zigzag: -1 gives 1, -2
    /// gives 3, and decoding 3 gives -2. Repeated signs cancel out, so '---1' is -1.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // B10: string and hex modes
        { "return as('int64_as_string', function() return list(u(45645674567), i(-3000000000), u(2^32 - 1), u(2^32), i(-2^31), i(-2^31 - 1)) end)",
          "#45645674567 #-3000000000 4294967295 #4294967296 -2147483648 #-2147483649" },
        { "return as('int64_as_hexstring', function() return list(u(45645674567), i(-3000000000), u(7)) end)", "#0xAA0B1B847 #-0xB2D05E00 7" },
        { "return as('int64_as_string', function() return u('#18446744073709551615') end)", "#18446744073709551615" },
        // B10: number mode, uint64 at or above 2^63 comes out negative
        { "return list(u('#9223372036854775808') < 0, u('#18446744073709551615'), i(45645674567))", "true -1 45645674567" },
        // B11: an unknown enum number is the raw varint as uint64
        { "return list(pb.decode('Pe', pb.encode('Pe', { color = -1 })).color, #pb.encode('Pe', { color = -1 }))", "-1 11" },
        { "return as('int64_as_string', function() return pb.decode('Pe', pb.encode('Pe', { color = -1 })).color end)", "#18446744073709551615" },
        { "return list(pb.decode('Pe', pb.encode('Pe', { color = 5 })).color)", "5" },
        { "return list(pb.enum('Co', 'WHITE'), pb.enum('Co', 1))", "1 WHITE" },
        // B10: slice letters
        { "return as('int64_as_string', function() return list(slice.unpack(buffer.pack('UvI', '#18446744073709551615', 2^40, -2^40), 'UvI')) end)", "#18446744073709551615 #1099511627776 #-1099511627776" },
        { "return list(slice.unpack(buffer.pack('U', '#18446744073709551615'), 'U'))", "-1" },
        // B26: conv
        { "return list(conv.encode_int32(-1), conv.encode_int32(0xFFFFFFFF), conv.encode_int32(0x12300000123), conv.decode_int32(-1))", "-1 -1 291 -1" },
        { "return as('int64_as_string', function() return list(conv.encode_int32(-1), conv.encode_int32(5)) end)", "#18446744073709551615 5" },
        { "return list(conv.encode_uint32(-1), conv.decode_uint32(-1), conv.decode_sint32(1), conv.encode_sint32(-1), conv.encode_float(1.0), conv.decode_float(0x3F800000))", "4294967295 4294967295 -1 1 1065353216 1" },
        { "return list(conv.encode_sint32('---1'), conv.encode_sint32('#-1'), conv.encode_sint32('+-+2'), conv.decode_sint32('#0x3'), conv.encode_uint32('0x10'))", "1 1 3 -2 16" },
        { "return list(conv.decode_uint32 == conv.encode_uint32, conv.decode_int32 == conv.encode_int32)", "true true" },
        { "return as('int64_as_string', function() return list(conv.encode_sint64('#-9223372036854775808'), conv.decode_sint64('#18446744073709551615'), conv.encode_double(1.0)) end)",
          "#18446744073709551615 #-9223372036854775808 #4607182418800017408" },
        { "return list(conv.decode_double(conv.encode_double(-2.5)), conv.decode_float(conv.encode_float(0.5)))", "-2.5 0.5" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Integer_results_follow_the_64_bit_mode(string chunk, string expected) => Assert.Equal(expected, _pb.Run(PbLua.Helpers + Modes + chunk));

    public static TheoryData<string, string> Errors => new()
    {
        { "pb.conv.encode_int32(true)", "bad argument #1 to 'encode_int32' (number/string expected, got boolean)" },
        { "pb.conv.decode_sint64('@xyz')", "bad argument #1 to 'decode_sint64' (integer format error: '@xyz')" },
        { "pb.conv.encode_float({})", "bad argument #1 to 'encode_float' (number/string expected, got table)" },
    };

    /// <summary>
    /// Neither PbLua.Helpers nor Modes is put in front here, so the rows have to write pb.conv in
    /// full.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public void Conversion_misuse_raises_the_stock_texts(string chunk, string expected) => Assert.Contains(expected, _pb.Error(chunk));

    public void Dispose() => _pb.Dispose();
}
