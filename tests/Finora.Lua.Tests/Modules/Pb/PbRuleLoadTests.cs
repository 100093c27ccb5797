/*
 * Loads descriptor sets into pb and checks what the load returns, which types and fields exist
 * afterwards and how messages encode while a referenced type is missing. Chunks take their schemas
 * from Lua globals: the theory and the facts add their own through _pb.Lua before running. The
 * order of pb.load and pb.clear inside a chunk is the thing under test, as later loads replace
 * fields or fill placeholders left by earlier ones.
 */
namespace Finora.Lua.Tests.Modules.Pb;

/// <summary>pb.load's results, loads that merge and never remove, placeholders for types used before they load.</summary>
public sealed class PbRuleLoadTests : IDisposable
{
    private readonly PbLua _pb = PbLua.Rules();

    /// <summary>
    /// The second result of pb.load is a 1-based position, one past the end on success, so an empty
    /// input gives 1. In '\16\255\255\1\10\2\18\3' the first four bytes are an unrelated varint
    /// field that is skipped; the nested file then claims 3 bytes at byte 8 and has none, hence
    /// false 8. While Ghost is only a placeholder, its x is dropped and g encodes as 0A 00; once
    /// Ghost is loaded the same table gives 0A 02 08 01. After pb.clear('.Ghost') field g is left
    /// out altogether until Ghost is loaded again.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // B8: results
        { "return list(pb.load(''))", "true 1" },
        { "return list(pb.load(schema) == true, select(2, pb.load(schema)) == #schema + 1)", "true true" },
        { "return list(pb.load('\\16\\255\\255\\1\\10\\2\\18\\3'))", "false 8" },
        { "return list(pb.load('\\10\\4\\34\\2\\18\\0'))", "false 7" },
        { "local p, n = pb.unsafe.touserdata('\\16\\255\\255\\1\\10\\2\\18\\3') return list(pb.unsafe.load(p, n))", "false 8" },
        { "return list(pb.loadfile('/no/such/file.pb'))", "nil /no/such/file.pb: No such file or directory 2" },
        // B5: placeholders
        { "pb.load(haunt) return list(pb.type('.Ghost'))", ".Ghost Ghost message" },
        { "pb.load(haunt) return pb.tohex(pb.encode('Haunt', { g = { x = 1 }, o = 2 }))", "0A 00 10 02" },
        { "pb.load(haunt) return show(pb.decode('Haunt', '\\10\\2\\8\\1\\16\\2'))", "{g={},o=2}" },
        { "pb.load(haunt) pb.load(ghost) return pb.tohex(pb.encode('Haunt', { g = { x = 1 }, o = 2 })) .. ' ' .. show(pb.decode('Haunt', '\\10\\2\\8\\1'))", "0A 02 08 01 10 02 {g={x=1}}" },
        { "pb.load(haunt) pb.clear('.Ghost') return list(pb.type('.Ghost'), pb.tohex(pb.encode('Haunt', { g = { x = 1 }, o = 2 })), show(pb.decode('Haunt', '\\10\\2\\8\\1\\16\\2')))", "nil 10 02 {o=2}" },
        { "pb.load(haunt) pb.clear('.Ghost') pb.load(ghost) return pb.tohex(pb.encode('Haunt', { g = { x = 1 } }))", "0A 02 08 01" },
        // B6: loads merge and never remove
        { "pb.load(ghost) return list(pb.type('Pe'), pb.type('Ghost'))", ".Pe .Ghost Ghost message" },
        { "pb.load(haunt) pb.load(ghost) pb.load(ghost2) return list(pb.field('Ghost', 1))", "y 1 string nil optional" },
        { "pb.load(ghost) pb.load(ghost2) return list(pb.field('Ghost', 'z'))", "z 3 int32 nil optional" },
        { "pb.load(ghost) pb.load(ghost2) return list(pb.field('Ghost', 'x'))", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Loads_answer_and_merge_as_scripts_expect(string chunk, string expected)
    {
        // Ghost again, from another file: y takes field number 1 (replacing x), z is new.
        var ghost2 = PbRuleSchemas.Ghost();
        ghost2.Name = "<input>";
        // Leaving x out of this set would not remove it, since loads only add or replace. It
        // disappears because y claims number 1, and its name goes with it.
        ghost2.MessageType[0].Field.Clear();
        ghost2.MessageType[0].Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto { Name = "y", Number = 1, Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.String });
        // Number 3 is not taken by x or y, so z is added without displacing another field.
        ghost2.MessageType[0].Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto { Name = "z", Number = 3, Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Int32 });
        // Set for every row, used or not, because the chunk decides whether and when to load it.
        _pb.Lua["ghost2"] = PbTestSchemas.Set(ghost2);
        Assert.Equal(expected, _pb.Run(PbLua.Helpers + chunk));
    }

    [Fact]
    public void Unnamed_chunks_keep_each_others_types()
    {
        // Both files carry the same name, so this fails if a load replaces what an earlier file of
        // that name brought in.
        var a = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "<input>", MessageType = { new Google.Protobuf.Reflection.DescriptorProto { Name = "A" } } };
        var b = new Google.Protobuf.Reflection.FileDescriptorProto { Name = "<input>", MessageType = { new Google.Protobuf.Reflection.DescriptorProto { Name = "B" } } };
        _pb.Lua["a"] = PbTestSchemas.Set(a);
        _pb.Lua["b"] = PbTestSchemas.Set(b);
        // Lua cuts a call that is not last in an argument list to one result, so A shows only its
        // full name while B shows three values.
        Assert.Equal(".A .B B message", _pb.Run(PbLua.Helpers + "pb.load(a) pb.load(b) return list(pb.type('A'), pb.type('B'))"));
    }

    [Fact]
    public void A_field_without_a_name_fails_the_load_and_changes_nothing()
    {
        // The test needs Ghost() to return a separate message on each call: this one is renamed,
        // while the one below must still declare Ghost.
        var file = PbRuleSchemas.Ghost();
        file.MessageType[0].Name = "Nameless";
        file.MessageType[0].Field.Add(new Google.Protobuf.Reflection.FieldDescriptorProto { Number = 2, Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Int32 });
        var extension = PbRuleSchemas.Ghost();
        // The message type in this file is valid and only the extension lacks a name, so it shows
        // that one bad entry keeps the whole file out.
        extension.Extension.Add(new Google.Protobuf.Reflection.FieldDescriptorProto { Number = 100, Extendee = ".Pe", Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type.Int32 });
        _pb.Lua["nameless"] = PbTestSchemas.Set(file);
        _pb.Lua["extension"] = PbTestSchemas.Set(extension);
        // Each operand is false only if the load gave false or nil and the type is still unknown.
        // A load that succeeds, or one that fails after registering the type, would give true.
        Assert.Equal("false false", _pb.Run(PbLua.Helpers + "return list(pb.load(nameless) or pb.type('Nameless') ~= nil, pb.load(extension) or pb.type('Ghost') ~= nil)"));
    }

    public void Dispose() => _pb.Dispose();
}
