/*
 * Checks the Lua pb module's scalar conversions against the pbt.Scalars message. The integer
 * theory crosses field kinds with limit values, has CodedOutputStream produce the expected bytes,
 * then compares pb's encoding, its decoding of those bytes and its re-encoding. The other tests
 * cover inputs that are not exact integers and the extremes of floats, strings and bytes. Options
 * that change how pb encodes or returns values are switched on before the work and switched back
 * afterwards.
 */
using System.Globalization;
using System.Numerics;
using Google.Protobuf;

namespace Finora.Lua.Tests.Modules.Pb;

/// <summary>
/// Every integer kind at its limits: the bytes pb writes are the ones Google.Protobuf's serializer writes for
/// the value wrapped to the field's width, and they decode back to that value exactly.
/// </summary>
public sealed class PbScalarLimitTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so a case gets its own Lua state,
    /// which Dispose releases.
    /// </summary>
    private readonly PbLua _pb = new();

    /// <summary>
    /// These are field names of pbt.Scalars: NumberOf throws for a name missing from the schema
    /// table, and a new kind also needs its own arm in GoogleBytes.
    /// </summary>
    private static readonly string[] Kinds = ["i32", "u32", "s32", "fx32", "sf32", "i64", "u64", "s64", "fx64", "sf64"];
    /// <summary>
    /// Zero, minus one, 2^31, 2^32, 2^53, 2^63 and 2^64-1, kept as text because the last fits
    /// neither a long nor, exactly, a double.
    /// </summary>
    private static readonly string[] Limits = ["0", "-1", "2147483648", "4294967296", "9007199254740992", "9223372036854775808", "18446744073709551615"];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in Kinds)
            foreach (var limit in Limits) data.Add(kind, limit);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Integer_limits_round_trip_exactly_with_Googles_bytes(string kind, string limit)
    {
        var value = BigInteger.Parse(limit, CultureInfo.InvariantCulture);
        // BigInteger treats a negative as two's complement of unlimited width, so the mask turns
        // -1 into 2^64-1. Casting the negative to ulong directly would throw an overflow
        // exception.
        var bits = (ulong)(value & ulong.MaxValue);
        var (bytes, exact) = GoogleBytes(kind, bits);
        // Default values must be encoded because 0, and 2^32 wrapped to 32 bits, would otherwise
        // leave no field to compare. String mode keeps 64-bit results exact beyond 2^53.
        _pb.Run("pb.option('int64_as_string') pb.option('encode_default_values')");
        try
        {
            // The "#" string carries the digits through Lua as text; a Lua number is a double and
            // would round 2^64-1.
            var hex = _pb.Run($"return pb.tohex(pb.encode('pbt.Scalars', {{ {kind} = '#{limit}' }}))");
            Assert.Equal(PbLua.Hex(bytes), hex);
            // Decoding starts from Google's bytes rather than pb's own output, so matching
            // mistakes in pb's encoder and decoder can't cancel out.
            _pb.Lua["bytes"] = bytes;
            var decoded = _pb.RunAll($"local v = pb.decode('pbt.Scalars', bytes).{kind} return v, pb.tohex(pb.encode('pbt.Scalars', {{ {kind} = v }}))");
            Assert.Equal(exact, decoded[0]);
            Assert.Equal(PbLua.Hex(bytes), decoded[1]);
        }
        finally
        {
            _pb.Run("pb.option('int64_as_number') pb.option('no_encode_default_values')");
        }
    }

    // Google's bytes for the field holding the value wrapped to its width, and the value as pb returns it.
    private static (byte[] Bytes, object Value) GoogleBytes(string kind, ulong bits)
    {
        var number = PbTestSchemas.NumberOf(kind);
        using var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        object value;
        // The casts keep the low 32 bits for the narrow kinds: 2^31 becomes -2147483648 for i32
        // but stays 2147483648 for u32. Results are boxed as double because that is how a Lua
        // number reaches the assertion.
        switch (kind)
        {
            case "i32": output.WriteTag(number, WireFormat.WireType.Varint); output.WriteInt32((int)bits); value = (double)(int)bits; break;
            case "u32": output.WriteTag(number, WireFormat.WireType.Varint); output.WriteUInt32((uint)bits); value = (double)(uint)bits; break;
            case "s32": output.WriteTag(number, WireFormat.WireType.Varint); output.WriteSInt32((int)bits); value = (double)(int)bits; break;
            case "fx32": output.WriteTag(number, WireFormat.WireType.Fixed32); output.WriteFixed32((uint)bits); value = (double)(uint)bits; break;
            case "sf32": output.WriteTag(number, WireFormat.WireType.Fixed32); output.WriteSFixed32((int)bits); value = (double)(int)bits; break;
            case "i64": output.WriteTag(number, WireFormat.WireType.Varint); output.WriteInt64((long)bits); value = Exact((long)bits); break;
            case "u64": output.WriteTag(number, WireFormat.WireType.Varint); output.WriteUInt64(bits); value = Exact(bits); break;
            case "s64": output.WriteTag(number, WireFormat.WireType.Varint); output.WriteSInt64((long)bits); value = Exact((long)bits); break;
            case "fx64": output.WriteTag(number, WireFormat.WireType.Fixed64); output.WriteFixed64(bits); value = Exact(bits); break;
            // Takes sf64, the one listed kind without an arm of its own.
            default: output.WriteTag(number, WireFormat.WireType.Fixed64); output.WriteSFixed64((long)bits); value = Exact((long)bits); break;
        }
        // The writer buffers its output, so without this flush the stream would still lack the
        // bytes when it is copied.
        output.Flush();
        return (stream.ToArray(), value);
    }

    // In int64_as_string mode a 64-bit value outside [-2^31, 2^32-1] is a "#" string; unsigned kinds read as uint64.
    private static object Exact(BigInteger v) => v >= int.MinValue && v <= uint.MaxValue ? (double)v : "#" + v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Fractions truncate towards zero, and numbers too large for the field wrap: 2^32 + 5 gives 5.
    /// A bool follows Lua truth, so 0 and 'no' are true, while false is left out as the default and
    /// reads back as nil. The enum number 7 has no name and stays a number; 0.1 shows the rounding
    /// to single precision.
    /// </summary>
    public static TheoryData<string, string, string> Lenient => new()
    {
        // field, Lua value, the value it decodes back to (tostring)
        { "i32", "1.9", "1" },
        { "i32", "-1.9", "-1" },
        { "i32", "2^32 + 5", "5" },
        { "u32", "-1", "4294967295" },
        { "s32", "'-7'", "-7" },
        { "i32", "'0x10'", "16" },
        { "i64", "'#-9007199254740993'", "#-9007199254740993" },
        { "u64", "'#0xFFFFFFFFFFFFFFFF'", "#18446744073709551615" },
        { "u64", "2^63 + 2^12", "#9223372036854779904" },
        { "b", "2", "true" },
        { "b", "0", "true" },
        { "b", "false", "nil" },
        { "b", "'no'", "true" },
        { "d", "'2.5'", "2.5" },
        { "f", "0.1", "0.10000000149012" },
        { "e", "2", "BLUE" },
        { "e", "'RED'", "RED" },
        { "e", "7", "7" },
    };

    [Theory]
    [MemberData(nameof(Lenient))]
    public void Lenient_values_convert_as_scripts_expect(string field, string lua, string expected)
    {
        // With default values off, an absent field reads as nil instead of its default. The
        // doubled-up brace expressions produce literal Lua braces, and tostring runs inside Lua so
        // that nil and numbers arrive in Lua's own format.
        var result = _pb.Run($"""
            pb.option('int64_as_string')
            pb.option('no_default_values')
            local v = pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', {'{'} {field} = {lua} {'}'})).{field}
            pb.option('int64_as_number')
            pb.option('auto_default_values')
            return tostring(v)
            """);
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Floating_and_bool_limits_round_trip()
    {
        // Byte strings are compared inside Lua, so '\0\255' never has to become a C# string. The
        // 300-character string needs a two-byte length, the f value is the largest finite float,
        // and infinity is recognised by its reciprocal being 0.
        var result = _pb.RunAll("""
            local t = pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', { d = 2^53 + 2, f = 3.4028234663852886e38, b = true, s = ('x'):rep(300), by = '\0\255' }))
            return t.d == 2^53 + 2, t.f == 3.4028234663852886e38, t.b, #t.s, t.by == '\0\255', 1 / pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', { d = 1/0 })).d
            """);
        Assert.Equal(new object?[] { true, true, true, 300.0, true, 0.0 }, result);
    }

    public void Dispose() => _pb.Dispose();
}
