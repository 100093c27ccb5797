/*
 * Runs short Lua chunks against the pb module and compares the text they return, or the error they
 * raise, with a table of expectations. The instance's PbLua supplies the Lua state and the schema
 * global that chunks reload. Result chunks go through Run, which puts the rendering helpers in
 * front; error chunks go straight to PbLua.Error. Two further tests start from a PbLua with no
 * schema loaded, because they check how loading itself builds up and merges types. xunit creates
 * an instance per case, so each case gets its own PbLua, disposed afterwards.
 */
namespace Finora.Lua.Tests.Modules.Pb;

/// <summary>
/// Each function of <c>pb</c>, table-driven: a Lua chunk over the test schemas (pbt, pbt2, pbt3) and what it returns.
/// A helper <c>show(v)</c> renders a value (tables with sorted keys) so results compare as text.
/// </summary>
public sealed class PbFunctionTests : IDisposable
{
    /// <summary>
    /// Rendering has rules that expected texts must follow. Keys sort as text, so 10 would come
    /// before 2, and strings are not quoted, so 1 and '1' look alike. A value that is the table
    /// itself is left out, which stops direct self-reference, but a longer cycle would recurse
    /// without end. The list helper records the argument count with select, so nils show up:
    /// list(nil, true) gives "nil true", while list() gives an empty text. It does not expand
    /// tables, and an empty string leaves just its separator, as in the trailing space of "true 5
    /// ".
    /// </summary>
    private const string Show = """
        local function show(v)
          if type(v) ~= 'table' then return tostring(v) end
          local keys = {}
          for k, x in pairs(v) do if x ~= v then keys[#keys + 1] = k end end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          local parts = {}
          for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. '=' .. show(v[k]) end
          return '{' .. table.concat(parts, ',') .. '}'
        end
        local function list(...) local t = { n = select('#', ...), ... } for i = 1, t.n do t[i] = tostring(t[i]) end return table.concat(t, ' ') end
        """;

    /// <summary>
    /// Created with the schemas already loaded, as the cases look up pbt and pbt2 types without
    /// loading them. Because it belongs to one case, a chunk may clear types or leave a hook behind
    /// without changing what the next case sees.
    /// </summary>
    private readonly PbLua _pb = new();

    /// <summary>
    /// The helpers are Lua locals, visible just within their own chunk, so they must be joined to
    /// the tested text and not run beforehand.
    /// </summary>
    private object? Run(string chunk) => _pb.Run(Show + "\n" + chunk);

    /// <summary>
    /// Each row is a chunk and its rendered result. A failed load returns false and a position: a
    /// bad first entry reports 2, so the same fault after the whole schema reports its length + 2.
    /// The default of big is -9007199254740993, one beyond what a double holds exactly, so it
    /// prints rounded as a number and exact only under int64_as_string. In the hook row, ids 4, 5
    /// and 6 become 41, 52 and 63, as id * 10 + n shows the hook running once per item in order. In
    /// the 17-element row, 1n1010RED joins list value 1, name n10, id 10 and colour 10 % 3 = 1.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // load / clear / type
        { "return list(pb.load(''))", "true 1" },
        { "return list(pb.load('\\10\\5xx'))", "false 2" },
        { "local bad = pb.fromhex('0A0212') return list(pb.load(schema .. bad))", "false " + (PbTestSchemas.All().Length + 2) },
        { "return list(pb.type('pbt.Scalars'))", ".pbt.Scalars Scalars message" },
        { "return list(pb.type('.pbt.Color'))", ".pbt.Color Color enum" },
        { "return list(pb.type('.pbt.Scalars.CountsEntry'))", ".pbt.Scalars.CountsEntry CountsEntry map" },
        { "return list(pb.type('no.Such'))", "" },
        { "pb.clear('pbt.Item') return list(pb.type('pbt.Item'), pb.type('pbt.Scalars') ~= nil)", "nil true" },
        { "pb.clear() return list(pb.type('pbt.Scalars'))", "" },
        { "pb.clear('pbt.Item') pb.load(schema) return list(pb.type('pbt.Item'))", ".pbt.Item Item message" },
        // types / fields / field
        { "local n, kinds = 0, {} for name, base, kind in pb.types() do n = n + 1 kinds[kind] = (kinds[kind] or 0) + 1 end return show(kinds)", "{enum=1,map=1,message=4}" },
        { "local names = {} for name in pb.fields('pbt.Item') do names[#names + 1] = name end return table.concat(names, ',')", "id,label" },
        { "local names = {} for name, number in pb.fields('pbt.Color') do names[#names + 1] = name .. number end return table.concat(names, ',')", "NONE0,RED1,BLUE2" },
        { "return list(pb.field('pbt.Scalars', 'list'))", "list 21 int32 nil packed" },
        { "return list(pb.field('pbt.Scalars', 31))", "pick_b 31 string nil optional choice 0" },
        { "return list(pb.field('pbt.Scalars', 'nested'))", "nested 20 .pbt.Scalars nil optional" },
        { "return list(pb.field('pbt2.Legacy', 'hp'))", "hp 1 int32 100 optional" },
        { "return list(pb.field('pbt2.Legacy', 'plain'))", "plain 8 int32 nil repeated" },
        { "return list(pb.field('pbt2.Legacy', 'bonus'))", "bonus 100 int32 nil optional" },
        { "return list(pb.field('pbt.Color', 'BLUE'))", "BLUE 2 .pbt.Color nil optional" },
        { "return list(pb.field('pbt.Scalars', 'nope'))", "" },
        // typefmt / enum
        { "return list(pb.typefmt('int32'), pb.typefmt('sint64'), pb.typefmt('double'), pb.typefmt('string'), pb.typefmt('J'), pb.typefmt('zzz'))", "i J F t sint64 ! -1" },
        { "return list(pb.enum('pbt.Color', 'RED'), pb.enum('pbt.Color', 2), pb.enum('pbt.Color', 'PINK'), pb.enum('pbt.Color', 9))", "1 BLUE nil" },
        // encode / decode
        { "return show(pb.decode('pbt.Item', pb.encode('pbt.Item', { id = 5, label = 'rod', unknown_key = 1 })))", "{id=5,label=rod}" },
        { "local t = {} local r = pb.decode('pbt.Item', pb.encode('pbt.Item', { id = 5 }), t) return list(r == t, t.id, t.label)", "true 5 " },
        { "return show(pb.decode('pbt.Item'))", "{id=0,label=}" },
        { "return show(pb.decode('pbt2.Legacy'))", "{}" },
        { "local b = pb.buffer.new('x') pb.encode('pbt.Item', { id = 1 }, b) return pb.tohex(b:result())", "78 08 01" },
        { "return show(pb.decode('pbt.Item', pb.slice.new(pb.encode('pbt.Item', { id = 3 }))))", "{id=3,label=}" },
        { "return show(pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', { pick_b = 'x' })).choice)", "pick_b" },
        { "return show(pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', { maybe = 0 })).maybe)", "0" },
        { "local t = pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', { counts = { a = 1, b = 2 }, list = { 1, 2, 3 }, names = { 'x', 'y' }, items = { { id = 1 }, { id = 2, label = 'z' } }, colors = { 'RED', 2 } })) return show({ t.counts, t.list, t.names, t.items, t.colors })",
          "{1={a=1,b=2},2={1=1,2=2,3=3},3={1=x,2=y},4={1={id=1,label=},2={id=2,label=z}},5={1=RED,2=BLUE}}" },
        { "return show(pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', { nested = { nested = { i32 = 7 } } })).nested.nested.i32)", "7" },
        { "return show(pb.decode('pbt2.Legacy', pb.encode('pbt2.Legacy', { bonus = 9, note = 'n', req = 0 })))", "{bonus=9,note=n}" },
        { "return pb.tohex(pb.encode('pbt2.Legacy', { plain = { 1, 2 }, packed = { 1, 2 } }))", "40 01 40 02 4A 02 01 02" },
        // lists longer than the encoder fetches from the stack at a time
        { "local t = {} for i = 1, 9 do t[i] = i end return pb.tohex(pb.encode('pbt2.Legacy', { plain = t, packed = t }))", "40 01 40 02 40 03 40 04 40 05 40 06 40 07 40 08 40 09 4A 09 01 02 03 04 05 06 07 08 09" },
        { "local t = { list = {}, names = {}, items = {}, colors = {} } for i = 1, 17 do t.list[i] = i - 9 t.names[i] = 'n' .. i t.items[i] = { id = i } t.colors[i] = i % 3 end local r = pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', t)) local s = {} for i = 1, #r.list do s[i] = r.list[i] .. r.names[i] .. r.items[i].id .. r.colors[i] end return table.concat(s, ',')",
          "-8n11RED,-7n22BLUE,-6n33NONE,-5n44RED,-4n55BLUE,-3n66NONE,-2n77RED,-1n88BLUE,0n99NONE,1n1010RED,2n1111BLUE,3n1212NONE,4n1313RED,5n1414BLUE,6n1515NONE,7n1616RED,8n1717BLUE" },
        { "return show(pb.decode('pbt2.Legacy', pb.fromhex('4A020102 4003')).packed)", "{1=1,2=2}" },
        { "return show(pb.decode('pbt2.Legacy', pb.fromhex('42020102')).plain)", "{1=1,2=2}" },
        { "return show(pb.decode('pbt2.Legacy', pb.fromhex('4001 42020203 0805 4004 4005')))", "{hp=5,plain={1=1,2=2,3=3,4=4,5=5}}" },
        { "local t = { plain = { 7 } } pb.decode('pbt2.Legacy', pb.fromhex('4001 4002'), t) return show(t.plain)", "{1=7,2=1,3=2}" },
        { "local t = pb.decode('pbt.Scalars', pb.fromhex('BA01050A01611001 2807 BA01050A01621002 8A02020804 8A02020805 BA01050A01611003')) return show({ t.counts, t.items, t.i32 })",
          "{1={a=3,b=2},2={1={id=4,label=},2={id=5,label=}},3=7}" },
        { "local n = 0 pb.hook('pbt.Item', function(t) n = n + 1 t.id = t.id * 10 + n end) pb.option('enable_hooks') local t = pb.decode('pbt.Scalars', pb.fromhex('8A02020804 8A02020805 8A02020806')) pb.option('disable_hooks') return show(t.items)",
          "{1={id=41,label=},2={id=52,label=},3={id=63,label=}}" },
        { "return show(pb.decode('pbt.Item', pb.fromhex('9801FF01 0805 A206017A')))", "{id=5,label=}" },
        { "return show(pb.decode('pbt.Item', pb.fromhex('0805') .. pb.fromhex('0807')))", "{id=7,label=}" },
        { "local bytes = pb.encode('pbt2.Legacy', { bag = { n = 5 }, req = 1 }) return pb.tohex(bytes) .. ' ' .. pb.decode('pbt2.Legacy', bytes).bag.n", "58 01 63 08 05 64 5" },
        { "return show(pb.decode('pbt.Item', pb.fromhex('1B 0805 1C 0807')))", "{id=7,label=}" },
        // pack / unpack
        { "return list(pb.unpack('pbt.Item', pb.pack('pbt.Item', 4, 'cast')))", "4 cast" },
        { "return list(pb.unpack('pbt.Item', pb.slice.new(pb.pack('pbt.Item', nil, 'cast'))))", "0 cast" },
        // defaults
        { "return show(pb.defaults('pbt2.Legacy'))", "{alive=true,big=-9.007199254741e+15,color=BLUE,hp=100,name=carp,speed=1.5,tag=\u0001x}" },
        { "pb.option('int64_as_string') local d = pb.defaults('pbt2.Legacy').big pb.option('int64_as_number') return d", "#-9007199254740993" },
        { "return show(pb.defaults('pbt.Item'))", "{id=0,label=}" },
        { "local mt = {} local old = pb.defaults('*array', mt) local t = pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', { list = { 1 } })) pb.defaults('*array', nil) return list(old, getmetatable(t.list) == mt)", "nil true" },
        { "local mt = {} pb.defaults('*map', mt) local t = pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', { counts = { a = 1 } })) pb.defaults('*map', nil) return list(getmetatable(t.counts) == mt)", "true" },
        // hooks
        { "pb.hook('pbt.Item', function(t) t.seen = true end) local a = pb.decode('pbt.Item', '').seen pb.option('enable_hooks') local b = pb.decode('pbt.Item', '').seen pb.option('disable_hooks') return list(a, b)", "nil true" },
        { "local f = function(t) return 'replaced' end pb.hook('pbt.Item', f) pb.option('enable_hooks') local t = pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', { items = { { id = 1 } } })) pb.option('disable_hooks') return list(t.items[1], pb.hook('pbt.Item') == f, pb.hook('pbt.Item', nil) == f, pb.hook('pbt.Item'))", "replaced true true nil" },
        { "pb.encode_hook('pbt.Item', function(v) return { id = v.x * 2 } end) pb.encode_hook('pbt.Color', function(v) return v == 'crimson' and 'RED' or v end) pb.option('enable_enchooks') local t = pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', { items = { { x = 21 } }, e = 'crimson' })) pb.option('disable_enchooks') return list(t.items[1].id, t.e)", "42 RED" },
        // state
        { "local old = pb.state(nil) local empty = pb.type('pbt.Scalars') pb.state(old) return list(empty, pb.type('pbt.Scalars'))", "nil .pbt.Scalars Scalars message" },
        { "local s = pb.state() return list(tostring(s):match('^pb.State') ~= nil, pb.state() == s)", "true true" },
        { "local mine = pb.state(nil) pb.load(schema) pb.hook('pbt.Item', print) local other = pb.state(mine) return list(pb.hook('pbt.Item'))", "nil" },
        // tohex / fromhex / result
        { "return list(pb.tohex('\\0\\1\\255'), pb.fromhex('00 01 ff') == '\\0\\1\\255', pb.result(pb.buffer.new('ab')), pb.result(pb.slice.new('abc', 2)))", "00 01 FF true ab bc" },
        // options on the same message
        { "pb.option('enum_as_value') local e = pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', { e = 'BLUE' })).e pb.option('enum_as_name') return tostring(e)", "2" },
        { "pb.option('int64_as_hexstring') local v = pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', { u64 = -1 })).u64 pb.option('int64_as_number') return v", "#0xFFFFFFFFFFFFFFFF" },
        { "return pb.decode('pbt.Scalars', pb.encode('pbt.Scalars', { u64 = '#18446744073709551615' })).u64 == -1 and 'true'", "true" },
        { "return list(pb.decode('pbt.Scalars', '').i32, pb.decode('pbt.Scalars', '').nested, pb.decode('pbt.Scalars', '').pick_a, #pb.decode('pbt.Scalars', '').list)", "0 nil nil 0" },
        { "pb.option('no_default_values') local t = pb.decode('pbt.Scalars', '') pb.option('auto_default_values') return show(t)", "{}" },
        { "pb.option('use_default_values') local t = pb.decode('pbt2.Legacy', '') pb.option('auto_default_values') return list(t.hp, t.name, t.color, t.count, #t.plain)", "100 carp BLUE nil 0" },
        { "pb.option('use_default_metatable') local t = pb.decode('pbt2.Legacy', '') pb.option('auto_default_values') return list(rawget(t, 'hp'), t.hp, t.alive)", "nil 100 true" },
        { "pb.option('no_default_values') pb.option('decode_default_array') pb.option('decode_default_message') local t = pb.decode('pbt.Scalars', '') pb.option('no_decode_default_array') pb.option('no_decode_default_message') pb.option('auto_default_values') return list(#t.list, show(t.nested), t.i32)", "0 {colors={},counts={},items={},list={},names={}} nil" },
        { "return list(#pb.encode('pbt.Scalars', { i32 = 0, s = '', b = false, e = 'NONE', d = 0 }), #pb.encode('pbt.Scalars', { pick_a = 0 }))", "0 3" },
        { "pb.option('encode_default_values') local n = #pb.encode('pbt.Scalars', { i32 = 0, s = '', b = false }) pb.option('no_encode_default_values') return tostring(n)", "6" },
        { "return list(#pb.encode('pbt2.Legacy', { hp = 0, req = 0 }), #pb.encode('pbt2.Legacy', { hp = 100, name = 'carp' }))", "2 0" },
        { "pb.option('encode_order') local a = pb.tohex(pb.encode('pbt.Item', { label = 'x', id = 1 })) pb.option('no_encode_order') return a", "08 01 12 01 78" },
    };

    /// <summary>
    /// The hex rows can be checked by hand, since a tag is field number * 8 + wire type. In 4001
    /// 42020203 0805 4004 4005, 40 is field 8 as a varint and 42 is field 8 packed, so plain
    /// collects 1, then 2 and 3, then 4 and 5, although hp (08) stands between them. Map entries
    /// merge by key, so a=1, b=2, a=3 ends as a=3, b=2. In 1B 0805 1C 0807, 1B and 1C open and
    /// close an unknown group, whose inner 0805 must be skipped, leaving id 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Functions_and_options_give_what_scripts_expect(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// Each row is a chunk that must fail and a fragment of its message. The byte strings are cut
    /// short on purpose: \8 is a tag with no value, so the fault lies at offset 2, and \18\5ab
    /// promises five bytes from offset 3 but holds two. The self-containing table and the 120
    /// nested messages, built from the inside out with tag 162 (field 20, length-delimited), must
    /// both hit a depth limit instead of exhausting the stack. The hook row catches the error to
    /// switch hooks off again, then rethrows it at level 0 so no position is added.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "pb.encode('no.Such', {})", "bad argument #1 to 'encode' (type 'no.Such' does not exists)" },
        { "pb.decode('no.Such', '')", "bad argument #1 to 'decode' (type 'no.Such' does not exists)" },
        { "pb.encode('pbt.Color', {})", "bad argument #1 to 'encode' (type 'pbt.Color' does not exists)" },
        { "pb.encode('pbt.Item', 5)", "bad argument #2 to 'encode' (table expected, got number)" },
        { "pb.encode('pbt.Item', { id = 'x' })", "bad argument #2 to 'encode' (number/'#number' expected for field 'id', got string)" },
        { "pb.encode('pbt.Item', { id = 0/0 })", "bad argument #2 to 'encode' (number has no integer representation)" },
        { "pb.encode('pbt.Item', { label = {} })", "bad argument #2 to 'encode' (string expected for field 'label', got table)" },
        { "pb.encode('pbt.Scalars', { e = 'PINK' })", "bad argument #2 to 'encode' (can not encode unknown enum 'PINK' at field 'e')" },
        { "pb.encode('pbt.Scalars', { list = 'x' })", "bad argument #2 to 'encode' (table expected at field 'list', got string)" },
        { "pb.encode('pbt.Scalars', { counts = { a = 'x' } })", "bad argument #2 to 'encode' (number/'#number' expected for field 'value', got string)" },
        { "pb.encode('pbt.Scalars', { nested = 1 })", "bad argument #2 to 'encode' (table expected at field 'nested', got number)" },
        { "local t = {} t.nested = t pb.encode('pbt.Scalars', t)", "nested too deeply" },
        { "local s = '' for i = 1, 120 do s = pb.buffer.new():pack('vs', 162, s):result() end pb.decode('pbt.Scalars', s)", "type .pbt.Scalars: messages nested too deeply" },
        { "pb.decode('pbt.Item', '\\8')", "invalid varint value at offset 2" },
        { "pb.decode('pbt.Item', '\\18\\5ab')", "unfinished bytes (len 5 at offset 3)" },
        { "pb.decode('pbt.Item', 5)", "bad argument #2 to 'decode' (string/buffer/slice expected, got number)" },
        { "pb.option('int64_as_bytes')", "bad argument #1 to 'option' (invalid option 'int64_as_bytes')" },
        { "pb.hook('pbt.Item', 5)", "bad argument #2 to 'hook' (function expected, got number)" },
        { "pb.option('enable_hooks') pb.hook('pbt.Item', function() error('boom', 0) end) local ok, e = pcall(pb.decode, 'pbt.Item', '') pb.option('disable_hooks') error(e, 0)", "boom" },
        { "pb.state(5)", "bad argument #1 to 'state' (pb.State expected, got number)" },
    };

    /// <summary>
    /// Looks for the fragment anywhere in the message, so a chunk position in front or a traceback
    /// behind does not matter. These chunks run without the Show prefix and therefore cannot call
    /// show or list.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public void Misuse_raises_an_error_naming_the_function_type_field_and_expectation(string chunk, string expected) =>
        Assert.Contains(expected, _pb.Error(chunk));

    /// <summary>
    /// Types must stay in the state between load calls, because a later file refers to types that
    /// an earlier one defined. The order f1, f2, f3 therefore matters. The round trip afterwards
    /// uses the enum field color and the field bonus, so the check goes beyond load returning true.
    /// </summary>
    [Fact]
    public void Files_load_one_at_a_time_when_a_later_one_imports_an_earlier_one()
    {
        using var pb = new PbLua(load: false);
        pb.Lua["f1"] = PbTestSchemas.Set(PbTestSchemas.Proto3());
        pb.Lua["f2"] = PbTestSchemas.Set(PbTestSchemas.Proto2());
        pb.Lua["f3"] = PbTestSchemas.Set(PbTestSchemas.Proto2Extensions());
        // In the assignment each load call but the last is cut to its first result, and the extra
        // one from the last is dropped, so a, b and c hold the success flags without the
        // positions.
        Assert.Equal("true true true RED 7", pb.Run("""
            local a, b, c = pb.load(f1), pb.load(f2), pb.load(f3)
            local t = pb.decode('pbt2.Legacy', pb.encode('pbt2.Legacy', { color = 'RED', bonus = 7, req = 1 }))
            return table.concat({ tostring(a), tostring(b), tostring(c), t.color, t.bonus }, ' ')
            """));
    }

    /// <summary>
    /// The same type is loaded twice, first from a file with a field missing and then whole from
    /// memory. The second load must add the missing field to the type already known, not ignore the
    /// type because its name exists.
    /// </summary>
    [Fact]
    public void A_schema_file_loads_from_disk_and_loading_it_again_merges_its_types()
    {
        // A GUID in the name keeps parallel or repeated runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "pb-" + Guid.NewGuid().ToString("N") + ".pb");
        var item = PbTestSchemas.Proto3();
        // Indexes count from zero: message 1 is pbt.Item and its field 1 is label, so the file on
        // disk describes an Item with id alone. Reordering the messages or fields in
        // PbTestSchemas.Proto3 would make this remove something else.
        item.MessageType[1].Field.RemoveAt(1);
        File.WriteAllBytes(path, PbTestSchemas.Set(item));
        try
        {
            using var pb = new PbLua(load: false);
            pb.Lua["path"] = path;
            pb.Lua["full"] = PbTestSchemas.Set(PbTestSchemas.Proto3());
            // The lookup before the second load must give nil, which proves the file's reduced
            // version was in use; otherwise the final lookup would succeed without any merge.
            // Concatenation takes just the first result of pb.field, the name, so the text ends in
            // label.
            Assert.Equal("true label", pb.Run("""
                local ok = pb.loadfile(path)
                local before = pb.field('pbt.Item', 'label')
                pb.load(full)
                return tostring(ok and before == nil) .. ' ' .. pb.field('pbt.Item', 'label')
                """));
        }
        finally
        {
            // Runs after the inner PbLua has been disposed, since that lives inside the try block,
            // and also when an assertion fails, so no schema file is left in the temp folder.
            File.Delete(path);
        }
    }

    public void Dispose() => _pb.Dispose();
}
