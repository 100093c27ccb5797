/*
 * Checks the Lua pb module against Google.Protobuf in both directions, so that an error made alike
 * in pb's encoder and decoder cannot hide. The constructor installs the module and loads a schema
 * built from the library's own descriptors, which gives the tests ready message types. Encode
 * turns a Lua table expression into bytes for the library's parsers, and Decoded runs pb.decode on
 * library-written bytes and evaluates an expression over the resulting table t.
 */
using Finora.Lua;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Pelo;

namespace Finora.Framework.Tests.Net;

/// <summary>pb against Google.Protobuf's own generated messages: what Lua encodes they parse, what they write Lua decodes.</summary>
public sealed class PbLuaModuleTests : IDisposable
{
    private readonly LuaState _lua = new();

    public PbLuaModuleTests()
    {
        PbLuaModule.Install(_lua);
        // These two files define the types named in the tests: the descriptor messages, including
        // SourceCodeInfo, and Struct with its map and values.
        var set = new FileDescriptorSet { File = { DescriptorReflection.Descriptor.ToProto(), StructReflection.Descriptor.ToProto() } };
        _lua["schema"] = set.ToByteArray();
        Assert.Equal(true, _lua.DoString("return pb.load(schema)")[0]);
    }

    /// <summary>
    /// DoString gives Lua strings back as C# text, which does not suit binary data. The result is
    /// therefore kept in a global and fetched through a Lua function whose Invoke asks for byte[].
    /// </summary>
    private byte[] Encode(string type, string table)
    {
        _lua.DoString($"Encoded = pb.encode('{type}', {table})");
        using var read = _lua.DoString("return function() return Encoded end")[0] as LuaFunction;
        return read!.Invoke<byte[]>();
    }

    /// <summary>
    /// The expression is pasted into the chunk after t is set, and only its first value is
    /// returned.
    /// </summary>
    private object? Decoded(byte[] bytes, string type, string expression)
    {
        _lua["bytes"] = bytes;
        return _lua.DoString($"local t = pb.decode('{type}', bytes) return {expression}")[0];
    }

    [Fact]
    public void A_table_encodes_to_the_message_Google_Protobuf_parses()
    {
        // The label is given by enum name and the type by number, 5 being Int32, so both spellings
        // must encode.
        var bytes = Encode("google.protobuf.FieldDescriptorProto",
            "{ name = 'hp', number = 3, label = 'LABEL_REPEATED', type = 5, json_name = 'hp', proto3_optional = true, options = { packed = true } }");
        var field = FieldDescriptorProto.Parser.ParseFrom(bytes);
        Assert.Equal(("hp", 3, FieldDescriptorProto.Types.Label.Repeated, FieldDescriptorProto.Types.Type.Int32, true, true),
            (field.Name, field.Number, field.Label, field.Type, field.Proto3Optional, field.Options.Packed));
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
        // Enum values decode to names, as TYPE_INT64 shows. The unset options field decodes as
        // nil, and tostring is needed because table.concat refuses nil.
        var summary = Decoded(message.ToByteArray(), "google.protobuf.DescriptorProto",
            "table.concat({ t.name, #t.field, t.field[1].type, t.field[2].name, t.field[2].number, t.reserved_name[2], tostring(t.options) }, ',')");
        Assert.Equal("Fish,2,TYPE_INT64,kind,2,b,nil", summary);
    }

    [Fact]
    public void Packed_lists_and_maps_round_trip()
    {
        // 300 does not fit the seven payload bits of one varint byte, so the packed list mixes
        // elements of one and two bytes.
        var location = new SourceCodeInfo.Types.Location { Path = { 1, 2, 300 }, LeadingComments = "x" };
        Assert.Equal("1,2,300", Decoded(location.ToByteArray(), "google.protobuf.SourceCodeInfo.Location", "table.concat(t.path, ',')"));
        Assert.Equal(location, SourceCodeInfo.Types.Location.Parser.ParseFrom(Encode("google.protobuf.SourceCodeInfo.Location", "{ path = { 1, 2, 300 }, leading_comments = 'x' }")));

        var fields = new Struct { Fields = { ["hp"] = Value.ForNumber(5), ["name"] = Value.ForString("carp") } };
        Assert.Equal("5 carp", Decoded(fields.ToByteArray(), "google.protobuf.Struct", "t.fields.hp.number_value .. ' ' .. t.fields.name.string_value"));
        var back = Struct.Parser.ParseFrom(Encode("google.protobuf.Struct", "{ fields = { hp = { number_value = 5 }, name = { string_value = 'carp' } } }"));
        // Messages are compared rather than bytes, because map entries may be written in any
        // order.
        Assert.Equal(fields, back);
    }

    [Theory]
    [InlineData("pb.encode('no.Such', {})", "pb.encode: unknown message type 'no.Such'")]
    [InlineData("pb.decode('no.Such', '')", "pb.decode: unknown message type 'no.Such'")]
    [InlineData("pb.encode('google.protobuf.FieldDescriptorProto', { number = 'x' })", "field google.protobuf.FieldDescriptorProto.number expects a number, got string")]
    [InlineData("pb.encode('google.protobuf.FieldDescriptorProto', { number = 1.5 })", "field google.protobuf.FieldDescriptorProto.number expects an integer")]
    [InlineData("pb.encode('google.protobuf.FieldDescriptorProto', { label = 'LABEL_SOMETIMES' })", "has no value 'LABEL_SOMETIMES'")]
    [InlineData("pb.encode('google.protobuf.DescriptorProto', { field = 'x' })", "field google.protobuf.DescriptorProto.field expects a table (list), got string")]
    [InlineData("pb.decode('google.protobuf.DescriptorProto', '\\255\\255')", "pb.decode: ")]
    public void Wrong_input_raises_a_Lua_error_that_names_it(string call, string expected)
    {
        // The call runs inside a function under pcall, so its error becomes false plus a message.
        // In the last row both bytes have the continuation bit set, so the input ends in the
        // middle of a varint.
        var result = _lua.DoString($"return pcall(function() return {call} end)");
        Assert.Equal(false, result[0]);
        Assert.Contains(expected, (string)result[1]!);
    }

    [Fact]
    public void Loading_bytes_that_are_no_schema_returns_false_and_the_reason()
    {
        // Unlike encode and decode, load reports bad input through its return values; there is no
        // pcall here, so a raised error would fail the test.
        var result = _lua.DoString("return pb.load('\\255\\255\\255')");
        Assert.Equal(false, result[0]);
        Assert.StartsWith("pb.load: ", (string)result[1]!);
    }

    public void Dispose() => _lua.Dispose();
}
