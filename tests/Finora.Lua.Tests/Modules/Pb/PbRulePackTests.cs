/*
 * Checks pb.pack and pb.unpack, which pass a message as a plain list of values in field-number
 * order without a table. Rows compare packed bytes as hex and unpacked values as text, under
 * several default-value options and with hooks switched on. The last rows turn to pb.encode and
 * pb.decode for packed lists with no elements.
 */
namespace Finora.Lua.Tests.Modules.Pb;

/// <summary>pb.pack and pb.unpack (type first, values in field-number order, defaults for absent fields) and empty packed lists.</summary>
public sealed class PbRulePackTests : IDisposable
{
    private readonly PbLua _pb = PbLua.Rules();

    /// <summary>
    /// Absent fields come back as nil, so the count is taken with select('#') and kept in n; the
    /// length operator is unreliable on a table with holes. table.concat refuses nil and tables,
    /// hence show on each value. This must follow PbLua.Helpers, as the body calls show.
    /// </summary>
    private const string All = "local function all(...) local t = { n = select('#', ...), ... } for i = 1, t.n do t[i] = show(t[i]) end return table.concat(t, ' ') end\n";

    /// <summary>
    /// pack('Pe', 'n', 3) writes 0A 01 6E for name (field 1, length 1, 'n') and 10 03 for age
    /// (field 2, value 3); a nil skips its field. Pe has ten fields, so unpack gives ten results
    /// even for empty input. A buffer after the type name is appended to and returned, so 'x' (78)
    /// stays in front. An empty pk is written as 2A 00, while p3.P3 leaves its empty list out
    /// unless encode_default_values is on.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // B15: forms and order
        { "return pb.tohex(pb.pack('Pe', 'n', 3))", "0A 01 6E 10 03" },
        { "return pb.tohex(pb.pack('Pe', nil, 3))", "10 03" },
        { "return pb.tohex(pb.pack('Pe', nil, nil, { { num = '1' } }))", "22 03 0A 01 31" },
        { "local b = pb.buffer.new('x') local r = pb.pack('Pe', b, 'n') return list(r == b, b:tohex())", "true 78 0A 01 6E" },
        { "return all(pb.unpack('Pe', pb.pack('Pe', 'n', 3)))", "n 3 nil nil nil nil nil nil nil nil" },
        { "return all(pb.unpack('Pe', pb.buffer.new(pb.pack('Pe', 'n'))))", "n nil nil nil nil nil nil nil nil nil" },
        { "return all(pb.unpack('Pe', pb.slice.new(pb.pack('Pe', nil, 3))))", "nil 3 nil nil nil nil nil nil nil nil" },
        { "return list(select('#', pb.unpack('Pe', '')))", "10" },
        // B15: absent fields
        { "return all(pb.unpack('p3.P3', ''))", "0 0 0 {key=,value=0} {x=0} {x=0} " },
        { "pb.option('no_default_values') local r = all(pb.unpack('p3.P3', '')) pb.option('auto_default_values') return r", "nil nil nil nil nil nil nil" },
        { "pb.option('use_default_values') local r = all(pb.unpack('Pe', '')) pb.option('auto_default_values') return r", " 0 {} 0 {} BLACK 0 0 ZERO {}" },
        { "pb.option('use_default_metatable') local r = select(3, pb.unpack('D2', '')) pb.option('auto_default_values') return list(r)", "7" },
        // B15: hooks of the outer type are not called, those of nested types are
        { "pb.option('enable_hooks') pb.hook('Pe', function() return 'hooked' end) pb.hook('Ph', function(t) t.seen = true end) local name, _, c = pb.unpack('Pe', pb.pack('Pe', 'n', nil, { {} })) pb.option('disable_hooks') return list(name, c[1].seen)", "n true" },
        { "pb.option('enable_enchooks') pb.encode_hook('Pe', function() return { name = 'hooked' } end) local r = pb.tohex(pb.pack('Pe', 'n')) pb.option('disable_enchooks') return r", "0A 01 6E" },
        // B20: empty packed lists
        { "return pb.tohex(pb.encode('Pe', { pk = {} }))", "2A 00" },
        { "return show(pb.decode('Pe', '\\42\\0'))", "{pk={}}" },
        { "return '[' .. pb.tohex(pb.encode('p3.P3', { list = {} })) .. ']'", "[]" },
        { "pb.option('encode_default_values') local r = pb.tohex(pb.encode('p3.P3', { list = {} })) pb.option('no_encode_default_values') return r", "1A 00" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pack_and_unpack_give_what_scripts_expect(string chunk, string expected) => Assert.Equal(expected, _pb.Run(PbLua.Helpers + All + chunk));

    public void Dispose() => _pb.Dispose();
}
