/*
 * Runs short Lua chunks against the low-level pb modules and compares what they return or raise.
 * Each chunk is placed after Prelude, which supplies the module locals and a list function that
 * turns several results into one string. PbLua loads the test schemas first, so chunks can use
 * pbt.Item and the global schema. Cases holds chunks that succeed and Errors those that must
 * raise, while separate tests cover a raw pointer and a real file, which need setup from C#.
 */
namespace Finora.Lua.Tests.Modules.Pb;

/// <summary><c>pb.slice</c>, <c>pb.buffer</c>, <c>pb.conv</c>, <c>pb.io</c> and <c>pb.unsafe</c>, table-driven on a live state.</summary>
public sealed class PbLowLevelModuleTests : IDisposable
{
    /// <summary>
    /// The list function counts with select('#'), so nil results, even trailing ones, are kept and
    /// printed as "nil". Every value goes through tostring because table.concat accepts only
    /// strings and numbers.
    /// </summary>
    private const string Prelude = """
        local slice, buffer, conv, unsafe = require('pb.slice'), require('pb.buffer'), require('pb.conv'), require('pb.unsafe')
        local function list(...) local t = { n = select('#', ...), ... } for i = 1, t.n do t[i] = tostring(t[i]) end return table.concat(t, ' ') end
        """;

    /// <summary>
    /// Each row of a theory gets its own instance and so its own Lua state; options or globals
    /// changed by one row do not reach another.
    /// </summary>
    private readonly PbLua _pb = new();

    /// <summary>
    /// The raw string ends without a line break, so the added one keeps Prelude's last "end" from
    /// running into the chunk's first word.
    /// </summary>
    private object? Run(string chunk) => _pb.Run(Prelude + "\n" + chunk);

    /// <summary>
    /// Parentheses in a pack format write a length before their content. In 'v(v(vs)v)v' the inner
    /// group is 03 02 78 79, so 04 precedes it; the outer one is 02, 04, those four bytes and 04,
    /// so 07 precedes it. Lengths may need two bytes: '(s)' with 130 characters gives 82 01 plus
    /// 130, which is 132 or 84 01, and 134 in total. Slices mirror this with enter, which reads a
    /// length and goes one level down: in 0A 04 12 02 08 01 18, two enters reach level 3, holding
    /// 08 01.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // modules are require-able and fields of pb
        { "return list(pb.slice == slice, pb.buffer == buffer, pb.conv == conv, pb.io == require('pb.io'), pb.unsafe == unsafe)", "true true true true true" },
        // buffer: pack letters, nesting, "#"
        { "return buffer.new():pack('v i j u b', 300, -1, -1, 2^32 + 1, true):tohex()", "AC 02 FF FF FF FF FF FF FF FF FF 01 01 01 01" },
        { "return buffer.new():pack('x y d f F', 1, -1, 2, 1.0, -2.0):tohex()", "01 00 00 00 FF FF FF FF 02 00 00 00 00 00 80 3F 00 00 00 00 00 00 00 C0" },
        { "return buffer.new():pack('I J U X Y q', '#-1', -2, '#18446744073709551615', '#0x0102030405060708', -1, 1):tohex()", "FF FF FF FF FF FF FF FF FF 01 03 FF FF FF FF FF FF FF FF FF 01 08 07 06 05 04 03 02 01 FF FF FF FF FF FF FF FF 01 00 00 00 00 00 00 00" },
        { "return buffer.new():pack('s c', 'ab', 'cd'):tohex()", "02 61 62 63 64" },
        { "return buffer.new():pack('v(v(vs)v)v', 1, 2, 3, 'xy', 4, 5):tohex()", "01 07 02 04 03 02 78 79 04 05" },
        { "return buffer.new():pack('v((v))', 1, 7):tohex()", "01 02 01 07" },
        { "local b = buffer.new():pack('v', 9) local at = #b b:pack('ss', ('a'):rep(100), ('b'):rep(100)) b:pack('#', at) local s = slice.new(b:result()) return list(s:unpack('v v'))", "9 202" },
        { "local b = buffer.new():pack('(s)', ('z'):rep(130)) return list(#b, b:tohex(1, 4))", "134 84 01 82 01" },
        { "local b = buffer.new('ab', 'cd') return list(#b, b:result(), b:result(2, 3), b:result(-1), tostring(b))", "4 abcd bc d pb.Buffer: 4 bytes" },
        { "local b = buffer('ab') b:reset('x') b:fromhex('0A0B') local h = b:tohex() b:delete() return list(h, #b)", "78 0A 0B 0" },
        { "local b = buffer.new() pb.encode('pbt.Item', { id = 1 }, b) pb.encode('pbt.Item', { id = 2 }, b) return b:tohex()", "08 01 08 02" },
        // slice: views, levels, cursor letters
        { "local s = slice.new('\\1\\2\\3\\4\\5', 2, 4) return list(#s, s:result(), s:unpack('@ v @', 1))", "3 \u0002\u0003\u0004 1 2 2" },
        { "local s = slice.new(pb.fromhex('0A0412020801 18')) return list(s:unpack('v'), s:enter() == s, s:level(), s:unpack('v'), s:enter() == s, s:level(), s:unpack('vv'))", "10 true 2 18 true 3 8 1" },
        { "local s = slice.new(pb.fromhex('0A0412020801 18')) s:unpack('v') s:enter() s:unpack('v') s:enter() local a = list(s:level(1)) local b = list(s:level(2)) local c = list(s:level(3)) return a .. ' / ' .. b .. ' / ' .. c", "7 1 7 / 7 3 6 / 5 5 6" },
        { "local s = slice.new(pb.fromhex('0A0412020801 18')) s:unpack('v') s:enter() s:unpack('v') s:enter() local _, d = s:leave(2) return list(d, #s, s:unpack('vv'))", "1 1 24 nil" },
        { "local s = slice.new(pb.fromhex('0A0412020801 18')) s:unpack('v') s:enter() s:enter(2, 3) return list(s:level(), #s, s:unpack('v'), tostring(s))", "3 2 2 pb.Slice: 1 bytes left at level 3" },
        { "local s = slice.new('abcdef') return list(s:unpack('c', 2), s:unpack('+ c', 1, 1), s:unpack('* c @', 1, 3, nil), s:unpack('*c', 7, 1))", "ab d abc nil" },
        { "local s = slice.new(buffer.new():pack('bfFiIjJuUxXyYds', false, 1.5, -2.5, -3, '#-4', -5, -6, 7, '#18446744073709551615', 8, 9, -10, -11, 12, 'end')) pb.option('int64_as_string') local r = list(s:unpack('bfFiIjJuUxXyYds')) pb.option('int64_as_number') return r",
          "false 1.5 -2.5 -3 -4 -5 -6 7 #18446744073709551615 8 9 -10 -11 12 end" },
        { "local s = slice.new('\\1') return list(s:unpack('vvb'))", "1 nil nil" },
        { "local s = slice.new('abc') s:reset('xy') local a = s:result() s:fromhex('4142') local b = s:tohex() s:delete() return list(a, b, #s)", "xy 41 42 0" },
        { "return list(pb.decode('pbt.Item', slice.new(pb.encode('pbt.Item', { id = 5 }) .. 'junk', 1, 2)).id)", "5" },
        // conv
        { "return list(conv.encode_int32(-1), conv.encode_uint32(-1), conv.encode_sint32(-1), conv.decode_sint32(1), conv.decode_sint32(4294967295))", "-1 4294967295 1 -1 -2147483648" },
        { "return list(conv.encode_float(1.0), conv.decode_float(0x3F800000), conv.encode_double(1.0), conv.decode_double('#0x3FF0000000000000'))", "1065353216 1 4.6071824188e+18 1" },
        { "return list(conv.encode_sint64(-1), conv.decode_sint64(1), conv.encode_sint64('#-9223372036854775808'), conv.decode_sint64('#18446744073709551615'))", "1 -1 -1 -9.2233720368548e+18" },
        // unsafe
        { "local data = pb.encode('pbt.Item', { id = 6 }) local p, n = unsafe.touserdata(data) return list(type(p), n, unsafe.decode('pbt.Item', p, n).id, unsafe.slice(p, n):unpack('vv'))", "userdata 2 6 8 6" },
        { "local b = buffer.new(schema) local p, n = unsafe.touserdata(b) return list(unsafe.load(p, n))", "true " + (PbTestSchemas.All().Length + 1) },
        { "unsafe.use('global') pb.clear() local empty = pb.type('pbt.Item') pb.load(schema) local there = pb.type('pbt.Item') unsafe.use('local') local mine = pb.type('pbt.Item') unsafe.use('global') pb.clear() unsafe.use('local') return list(empty, there, mine)", "nil .pbt.Item .pbt.Item" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Low_level_modules_give_what_scripts_expect(string chunk, string expected) => Assert.Equal(expected, Run(chunk));

    /// <summary>
    /// Argument numbers in a colon call leave out the object itself, so in b:pack('v') the format
    /// is #1 and the missing value #2; in a dot call such as buffer.result({}) the object is #1.
    /// The byte '\128' has its continuation bit set and nothing after it, so it is an unfinished
    /// varint.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "buffer.new():pack('z', 1)", "invalid formater: 'z'" },
        { "buffer.new():pack('(v', 1)", "unmatch '(' in format" },
        { "buffer.new():pack(')')", "unexpected ')' in format" },
        { "buffer.new():pack('v')", "bad argument #2 to 'pack' (number expected, got no value)" },
        { "buffer.new():pack('v', {})", "bad argument #2 to 'pack' (number expected, got table)" },
        { "buffer.new():pack('#', 5)", "bad argument #2 to 'pack' (encode bytes failed)" },
        { "slice.new('x'):unpack('Q')", "invalid formater: 'Q'" },
        { "slice.new('\\128'):unpack('v')", "invalid varint value at offset 1" },
        { "slice.new('abcdef'):unpack('c', 99)", "invalid sub string at offset 1" },
        { "slice.new(5)", "bad argument #1 to 'new' (string/buffer/slice expected, got number)" },
        { "buffer.result({})", "bad argument #1 to 'result' (pb.Buffer expected, got table)" },
        { "unsafe.decode('pbt.Item', 'x', 1)", "bad argument #2 to 'decode' (userdata expected, got string)" },
        { "local p = unsafe.touserdata('x') unsafe.decode('pbt.Item', p, -1)", "bad argument #3 to 'decode' (length -1 is not a byte count)" },
        { "unsafe.use('shared')", "bad argument #1 to 'use' (\"global\" or \"local\" expected, got 'shared')" },
        { "conv.encode_int32('x')", "bad argument #1 to 'encode_int32' (integer format error: 'x')" },
    };

    /// <summary>
    /// PbLua.Error runs the chunk inside pcall and fails the test if nothing is raised. Contains is
    /// used because Lua can put a chunk name and line in front of the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public void Misuse_raises_an_error_saying_what_was_expected(string chunk, string expected) => Assert.Contains(expected, _pb.Error(Prelude + "\n" + chunk));

    /// <summary>
    /// The pointer has to be pushed through the C API because plain Lua code has no way to make a
    /// light userdata from an address. The failure must arrive as a Lua error that pcall can catch,
    /// since a real access violation would end the whole test process.
    /// </summary>
    [Fact]
    public unsafe void An_unmapped_pointer_is_an_error_not_a_crash()
    {
        // The first pages of the address space are never mapped.
        Finora.Lua.Interop.LuaNative.lua_pushlightuserdata(_pb.Lua.L, (void*)0x1000);
        // lua_setglobal pops the pushed pointer, which leaves the stack as it was before the
        // DoString calls that follow.
        Finora.Lua.Interop.LuaNative.lua_setglobal(_pb.Lua.L, "wild");
        Assert.Contains("is not readable memory", _pb.Error(Prelude + "\nunsafe.decode('pbt.Item', wild, 16)"));
        // Making a slice must already fail, before anything is unpacked from it.
        Assert.Contains("is not readable memory", _pb.Error(Prelude + "\nunsafe.slice(wild, 1)"));
    }

    [Fact]
    public void Io_dumps_and_reads_back_a_file()
    {
        // The random name keeps runs that happen at the same time from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "pb-io-" + Guid.NewGuid().ToString("N"));
        try
        {
            _pb.Lua["path"] = path;
            // dump writes its arguments after the path one behind the other, strings and buffers
            // alike, so 'ab' and a buffer of 'cd' read back as abcd.
            Assert.Equal("true abcd", Run("local ok = pb.io.dump(path, 'ab', buffer.new('cd')) return list(ok, pb.io.read(path))"));
            // The extra parentheses cut read to its first result; any further result would
            // otherwise show up in the list beside nil.
            Assert.Equal("nil", Run("return list((pb.io.read(path .. '.missing')))"));
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so a dump that failed before
            // creating it does not hide its own error here.
            File.Delete(path);
        }
    }

    public void Dispose() => _pb.Dispose();
}
