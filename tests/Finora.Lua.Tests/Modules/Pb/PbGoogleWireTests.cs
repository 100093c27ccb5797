/*
 * Compares the Lua pb module with Google.Protobuf over the same message definitions. The
 * constructor takes descriptors out of the generated classes and loads them into a new Lua state
 * through pb.load. Tests then go one of two ways: a Lua table is encoded and its hex compared with
 * ToByteArray, or library bytes are placed in the Lua global bytes and the decoded result is
 * checked. xUnit builds a new instance for each test case, so Lua globals and the schema set up
 * here are not carried from one case to the next.
 */
using Finora.DevServer.Game.Messages;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Finora.Lua.Tests.Modules.Pb;

/// <summary>pb against Google.Protobuf's own serializer and generated messages: the same bytes both ways.</summary>
public sealed class PbGoogleWireTests : IDisposable
{
    private readonly PbLua _pb = new(load: false);

    public PbGoogleWireTests()
    {
        // Both sides work from the same definitions because the schema comes from the descriptors
        // compiled into the C# classes. Including descriptor.proto itself lets descriptor messages
        // serve as test data.
        var set = new FileDescriptorSet
        {
            File = { DescriptorReflection.Descriptor.ToProto(), StructReflection.Descriptor.ToProto(), WrappersReflection.Descriptor.ToProto(), GameReflection.Descriptor.ToProto() },
        };
        _pb.Lua["schema"] = set.ToByteArray();
        // A schema that fails to load stops the test here instead of surfacing later as wrong
        // bytes.
        Assert.Equal(true, _pb.Run("return (pb.load(schema))"));
    }

    /// <summary>
    /// Both arguments are pasted into Lua source as they are, so table must be a valid Lua
    /// expression and type must hold no quote. pb.tohex writes the same spaced pairs as PbLua.Hex,
    /// which makes the two strings comparable.
    /// </summary>
    private string EncodeHex(string type, string table) => (string)_pb.Run($"return pb.tohex(pb.encode('{type}', {table}))")!;

    /// <summary>
    /// The expression sees the decoded message as t. Run keeps just the first result, so a caller
    /// checking several values has to join them into one.
    /// </summary>
    private object? Decoded(IMessage message, string type, string expression)
    {
        _pb.Lua["bytes"] = message.ToByteArray();
        return _pb.Run($"local t = pb.decode('{type}', bytes) return {expression}");
    }

    [Fact]
    public void A_table_encodes_to_the_bytes_Google_Protobuf_writes()
    {
        var field = new FieldDescriptorProto
        {
            Name = "hp",
            Number = 3,
            Label = FieldDescriptorProto.Types.Label.Repeated,
            Type = FieldDescriptorProto.Types.Type.Int32,
            JsonName = "hp",
            Proto3Optional = true,
            Options = new FieldOptions { Packed = true },
        };
        // Label is given by enum name and type by number (5 is TYPE_INT32), so both spellings are
        // covered. The hex matches only if fields are written by field number: options is 8 and
        // json_name is 10, although the table lists json_name first.
        Assert.Equal(PbLua.Hex(field.ToByteArray()), EncodeHex("google.protobuf.FieldDescriptorProto",
            "{ name = 'hp', number = 3, label = 'LABEL_REPEATED', type = 5, json_name = 'hp', proto3_optional = true, options = { packed = true } }"));
    }

    /// <summary>
    /// The second LoginReply row spells out default values and expects the empty output of an unset
    /// message, so defaults must be left out. Long.MaxValue is passed as a '#' string because a Lua
    /// number is a double, exact for whole numbers only up to 2^53; 1766534400123 is below that and
    /// can be a plain number.
    /// </summary>
    public static TheoryData<string, string, IMessage> GameMessages => new()
    {
        { "LoginReply", "{ ok = true, server_time_ms = 1766534400123, player_id = 7 }", new LoginReply { Ok = true, ServerTimeMs = 1766534400123, PlayerId = 7 } },
        { "LoginReply", "{ ok = false, server_time_ms = 0, player_id = 0 }", new LoginReply() },
        { "HeartbeatReply", "{ client_time_ms = -1, server_time_ms = '#9223372036854775807' }", new HeartbeatReply { ClientTimeMs = -1, ServerTimeMs = long.MaxValue } },
        { "Fired", "{ player_id = -5, bullet_id = 2147483647, angle = -45.25 }", new Fired { PlayerId = -5, BulletId = int.MaxValue, Angle = -45.25f } },
        { "Echo", "{ data = '\\0\\1\\255' }", new Echo { Data = ByteString.CopyFrom(0, 1, 255) } },
        { "Error", "{ text = 'árbol' }", new Error { Text = "árbol" } },
    };

    [Theory]
    [MemberData(nameof(GameMessages))]
    public void Game_messages_encode_as_the_generated_code_does_and_decode_back(string type, string table, IMessage expected)
    {
        Assert.Equal(PbLua.Hex(expected.ToByteArray()), EncodeHex("finora.game." + type, table));
        _pb.Lua["bytes"] = expected.ToByteArray();
        // Decoding with int64_as_string keeps long.MaxValue exact on its way through Lua; as a
        // number it would round to 2^63 and encode differently.
        Assert.Equal(PbLua.Hex(expected.ToByteArray()), _pb.Run($"""
            pb.option('int64_as_string')
            local hex = pb.tohex(pb.encode('finora.game.{type}', pb.decode('finora.game.{type}', bytes)))
            pb.option('int64_as_number')
            return hex
            """));
    }

    [Fact]
    public void Bytes_written_by_Google_Protobuf_decode_to_fields_lists_and_enum_names()
    {
        var message = new DescriptorProto
        {
            Name = "Fish",
            Field =
            {
                new FieldDescriptorProto { Name = "id", Number = 1, Type = FieldDescriptorProto.Types.Type.Int64 },
                new FieldDescriptorProto { Name = "kind", Number = 2, Type = FieldDescriptorProto.Types.Type.String },
            },
            ReservedName = { "a", "b" },
        };
        // Options was not set, so it decodes to nil and needs tostring, since table.concat rejects
        // nil.
        Assert.Equal("Fish,2,TYPE_INT64,kind,2,b,nil", Decoded(message, "google.protobuf.DescriptorProto",
            "table.concat({ t.name, #t.field, t.field[1].type, t.field[2].name, t.field[2].number, t.reserved_name[2], tostring(t.options) }, ',')"));
    }

    [Fact]
    public void Packed_lists_maps_and_oneofs_round_trip()
    {
        // Path is a packed field, and 300 takes two varint bytes (AC 02), so its payload is 01 02
        // AC 02 with length 4.
        var location = new SourceCodeInfo.Types.Location { Path = { 1, 2, 300 }, LeadingComments = "x" };
        Assert.Equal("1,2,300", Decoded(location, "google.protobuf.SourceCodeInfo.Location", "table.concat(t.path, ',')"));
        Assert.Equal(PbLua.Hex(location.ToByteArray()), EncodeHex("google.protobuf.SourceCodeInfo.Location", "{ path = { 1, 2, 300 }, leading_comments = 'x' }"));

        var fields = new Struct { Fields = { ["hp"] = Value.ForNumber(5) } };
        // The oneof's own name, kind, appears as a key holding the name of the member that is set.
        Assert.Equal("5 number_value", Decoded(fields, "google.protobuf.Struct", "t.fields.hp.number_value .. ' ' .. t.fields.hp.kind"));
        Assert.Equal(PbLua.Hex(fields.ToByteArray()), EncodeHex("google.protobuf.Struct", "{ fields = { hp = { number_value = 5 } } }"));
        // With two entries the order in which Lua walks the table is unspecified, so the bytes may
        // differ while the message is equal. The output is therefore parsed and compared as a
        // message, not as hex.
        var two = new Struct { Fields = { ["hp"] = Value.ForNumber(5), ["name"] = Value.ForString("carp") } };
        Assert.Equal(two, Struct.Parser.ParseFrom(EncodedBytes("google.protobuf.Struct", "{ fields = { hp = { number_value = 5 }, name = { string_value = 'carp' } } }")));
    }

    [Fact]
    public void A_map_entry_with_the_value_before_the_key_decodes_as_Google_Protobuf_reads_it()
    {
        // Struct.fields entry: value (2) first, then key (1).
        var value = Value.ForString("carp").ToByteArray();
        // 0x12 is field 2 with wire type 2. The value is 6 bytes, 1A 04 and the text, so its
        // length fits a single varint byte.
        var entry = new List<byte> { 0x12, (byte)value.Length };
        entry.AddRange(value);
        entry.AddRange(new byte[] { 0x0A, 0x04, (byte)'n', (byte)'a', (byte)'m', (byte)'e' });
        // The entry comes to 14 bytes, 8 for the value and 6 for the key, again below the 128
        // where a length needs a second byte.
        var bytes = new List<byte> { 0x0A, (byte)entry.Count };
        bytes.AddRange(entry);
        // The library reads the hand-made bytes first, which confirms that they are valid before
        // pb is held to the same answer.
        Assert.Equal("carp", Struct.Parser.ParseFrom(bytes.ToArray()).Fields["name"].StringValue);
        _pb.Lua["bytes"] = bytes.ToArray();
        Assert.Equal("carp", _pb.Run("return pb.decode('google.protobuf.Struct', bytes).fields.name.string_value"));
    }

    [Fact]
    public void Wrapper_values_at_64_bit_limits_match_Google_Protobuf()
    {
        // The maximum has no exact double and goes in as a '#' string. 2^63 and -2^63 are powers
        // of two, exact as doubles, so they can be given as Lua numbers.
        Assert.Equal(PbLua.Hex(new UInt64Value { Value = ulong.MaxValue }.ToByteArray()), EncodeHex("google.protobuf.UInt64Value", "{ value = '#18446744073709551615' }"));
        Assert.Equal(PbLua.Hex(new UInt64Value { Value = 1UL << 63 }.ToByteArray()), EncodeHex("google.protobuf.UInt64Value", "{ value = 2^63 }"));
        Assert.Equal(PbLua.Hex(new Int64Value { Value = long.MinValue }.ToByteArray()), EncodeHex("google.protobuf.Int64Value", "{ value = -2^63 }"));
        _pb.Lua["bytes"] = new UInt64Value { Value = ulong.MaxValue }.ToByteArray();
        Assert.Equal("#18446744073709551615", _pb.Run("pb.option('int64_as_string') local v = pb.decode('google.protobuf.UInt64Value', bytes).value pb.option('int64_as_number') return v"));
    }

    private byte[] EncodedBytes(string type, string table)
    {
        // The result is parked in a global and fetched through a Lua function because Invoke can
        // ask for byte[], whereas DoString hands a Lua string back as a C# string, as EncodeHex
        // relies on.
        _pb.Lua.DoString($"Encoded = pb.encode('{type}', {table})");
        using var read = _pb.Lua.DoString("return function() return Encoded end")[0] as Finora.Lua.LuaFunction;
        return read!.Invoke<byte[]>();
    }

    public void Dispose() => _pb.Dispose();
}
