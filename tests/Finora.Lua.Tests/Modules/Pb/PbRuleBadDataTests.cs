/*
 * Feeds hand-written wire bytes, many of them malformed, to pb.decode and checks the result as
 * text. PbLua.Rules supplies the schemas, and PbLua.Helpers the show and list functions placed
 * before each chunk. Several rows expect decoding to stop quietly and keep the fields already
 * read, while the last test covers input that must raise.
 */
namespace Finora.Lua.Tests.Modules.Pb;

/// <summary>Decoding checked and unchecked: packed or not, quiet stops on unreadable tags and unskippable unknown values, map entries.</summary>
public sealed class PbRuleBadDataTests : IDisposable
{
    private readonly PbLua _pb = PbLua.Rules();

    /// <summary>
    /// Escapes are decimal, and a tag is field number times 8 plus wire type: 40 is field 5 as a
    /// varint, 42 the same field packed. In '\16\1\99\100\16\2', 99 opens unknown group 12 and 100
    /// closes it, so reading goes on and age becomes 2; with 108, the end of group 13, it stops at
    /// age 1.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // B2: packable repeated fields take both forms
        { "return show(pb.decode('Pe', '\\40\\1\\40\\2\\42\\2\\3\\4'))", "{pk={1=1,2=2,3=3,4=4}}" },
        // B3: quiet stops
        { "return show(pb.decode('Pe', '\\16\\1\\113'))", "{age=1}" },
        { "return show(pb.decode('Pe', '\\240\\255\\255\\255\\255'))", "{}" },
        { "return show(pb.decode('Pe', '\\117'))", "{}" },
        { "return show(pb.decode('Pe', '\\16\\1\\255\\255\\255\\255\\127\\16\\2'))", "{age=1}" },
        { "return show(pb.decode('Pe', '\\16\\1\\99\\8\\1'))", "{age=1}" },
        { "return show(pb.decode('Pe', '\\16\\1\\99\\108\\16\\2'))", "{age=1}" },
        { "return show(pb.decode('Pe', '\\16\\1\\99\\100\\16\\2'))", "{age=2}" },
        { "return show(pb.decode('Pe', '\\16\\1\\100\\16\\2'))", "{age=1}" },
        { "return show(pb.decode('Pe', '\\91\\8\\7\\92\\16\\3'))", "{age=3,bag={n=7}}" },
        { "return show(pb.decode('p3.P3', '\\16\\1\\117'))", "{list={},m={},n=1,s=,subs={},t=0}" },
        // B4: map entries
        { "local t = pb.decode('MapOnly', '\\10\\4\\3\\10\\1\\1') local n = 0 for _ in pairs(t.m) do n = n + 1 end return list(n, t.m['\\1'])", "1 0" },
        { "return list(pb.decode('MapOnly', '\\10\\0').m[''])", "0" },
        { "return list(pb.decode('MapOnly', '\\10\\3\\16\\5\\0').m[''])", "5" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_data_decodes_as_scripts_expect(string chunk, string expected) => Assert.Equal(expected, _pb.Run(PbLua.Helpers + chunk));

    /// <summary>
    /// Tag 8 is the key as a varint, at position 3; the reported offset 4 is just after it.
    /// </summary>
    [Fact]
    public void A_map_key_of_the_wrong_wire_type_is_a_type_mismatch() =>
        Assert.Contains("type mismatch for field 'key' at offset 4, bytes expected for type string, got varint", _pb.Error("pb.decode('MapOnly', '\\10\\2\\8\\1')"));

    public void Dispose() => _pb.Dispose();
}
