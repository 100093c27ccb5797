/*
 * Exercises the parts of pb beneath message encoding: switching states, hex text, packing single
 * values into buffers, reading them through slices, and raw pointers. Chunks follow the Modules
 * prelude, which binds slice, buffer and unsafe as locals. Cases compares complete results, after
 * evening out how a null pointer prints, while Errors looks for a piece of the raised message.
 * Format strings hold one letter per value, the same letters that pb.typefmt maps.
 */
namespace Finora.Lua.Tests.Modules.Pb;

/// <summary>pb.state values, hex text, module-level buffer.pack and slice.unpack with their letters and texts, pb.unsafe.</summary>
public sealed class PbRuleLowLevelTests : IDisposable
{
    /// <summary>
    /// Rows replace the current state with pb.state(nil) or load Ghost into it, so each case needs
    /// the fresh PbLua.Rules() call that a new test instance brings.
    /// </summary>
    private readonly PbLua _pb = PbLua.Rules();

    private const string Modules = "local slice, buffer, unsafe = pb.slice, pb.buffer, pb.unsafe\n";

    /// <summary>
    /// pack('#', n) puts a length before the bytes that follow offset n: on 08 01, offset 0 gives
    /// 02 08 01, offset 1 gives 08 01 01 and offset 2 gives 08 01 00. fromhex skips characters that
    /// are not hex digits, so '0G1' is the single byte 01. The letter b follows Lua truth, where 0
    /// is true, so it writes 01. '\255\1' is the varint 127 + 128 = 255, and '@' then reports
    /// position 3. Entering '\2\7\8' opens the two bytes after the length; leaving moves past them,
    /// to position 4.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // B21: states
        { "local s = pb.state() local mt = getmetatable(s) return list(type(s), type(mt.__index.setdefault), type(mt.__gc), pb.state() == s)", "userdata function function true" },
        { "local s = pb.state() local old = pb.state(nil) local empty = pb.type('Pe') local r = s:setdefault() return list(old == s, empty, r == s, pb.type('Pe'))", "true nil true .Pe Pe message" },
        { "local s = pb.state() pb.state(nil) pb.load(ghost) local mine = pb.state(s) return list(pb.type('Ghost'), pb.type('Pe'), mine ~= s)", "nil .Pe true" },
        // B23: hex
        { "return list(pb.tohex('\\1\\2\\255'), pb.tohex('\\1\\2\\3', 2, 2), buffer.new('\\1\\2\\3'):tohex(-2), slice.new('\\1\\2\\3'):tohex(-1), '[' .. pb.tohex('') .. ']')", "01 02 FF 02 02 03 03 []" },
        { "return list(pb.tohex(pb.fromhex('01-zz-02 g 0a')), pb.tohex(pb.fromhex('0G1')))", "01 02 0A 01" },
        // B24: buffers
        { "return list(buffer.pack('vv', 1, 2) == '\\1\\2', getmetatable(buffer('a')) == getmetatable(buffer.new('a')), #buffer('a', 'bc'))", "true true 3" },
        { "return list(buffer.new('\\8\\1'):pack('#', 0):tohex(), buffer.new('\\8\\1'):pack('#', 1):tohex(), buffer.new('\\8\\1'):pack('#', 2):tohex())", "02 08 01 08 01 01 08 01 00" },
        { "return pb.tohex(buffer.pack('tsc', 'ab', 'c', 'd'))", "02 61 62 01 63 64" },
        { "return pb.tohex(buffer.pack('FfIUiXxbuvyYjJ', 1, 1, -1, 1, -1, 1, 1, 0, 1, 1, -1, 1, -1, -1))",
          "00 00 00 00 00 00 F0 3F 00 00 80 3F FF FF FF FF FF FF FF FF FF 01 01 FF FF FF FF FF FF FF FF FF 01 01 00 00 00 00 00 00 00 01 00 00 00 01 01 01 FF FF FF FF 01 00 00 00 00 00 00 00 01 01" },
        // B25: slices
        { "return list(slice.unpack('\\255\\1', 'v@'))", "255 3" },
        { "return list(slice.unpack(buffer.new('\\1\\2'), 'vv'), slice.unpack(slice('\\3'), 'v'))", "1 3" },
        { "return list(slice.unpack('\\1', 'vvs'))", "1 nil nil" },
        { "local s = slice.new('\\2\\7\\8') s:enter() local _, depth = s:leave() return list(depth, s:unpack('@'))", "1 4" },
        // B27: unsafe
        { "return list(unsafe.touserdata(1))", "userdata: NULL 0" },
        { "local p, n = unsafe.touserdata('') return list(type(p), n)", "userdata 0" },
        { "local p, n = unsafe.touserdata(buffer.new('abc')) return list(type(p), n, unsafe.slice(p, n):unpack('c', 3))", "userdata 3 abc" },
        { "unsafe.use('global') pb.load(schema) local r = unsafe.use('local') return list(r)", "true" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Low_level_modules_give_what_scripts_expect(string chunk, string expected)
    {
        // The cast requires the chunk to return a string. The trailing space in the 0x0 and
        // 0x00000000 patterns matches a complete pointer only; without it, 0x0 would also match
        // the start of 0x00000000 and leave stray zeros in the text.
        var result = (string)_pb.Run(PbLua.Helpers + Modules + chunk)!;
        // A NULL light userdata prints as "userdata: NULL" on LuaJIT and "userdata: (nil)" or "userdata: 0x0" elsewhere.
        Assert.Equal(expected, result.Replace("userdata: (nil)", "userdata: NULL").Replace("userdata: 0x0 ", "userdata: NULL ").Replace("userdata: 0x00000000 ", "userdata: NULL "));
    }

    /// <summary>
    /// A value that has begun but is cut short raises, as '\128' does with no byte after it,
    /// whereas input used up before a letter starts gives nil in the rows above. '#' with offset 3
    /// fails because the buffer holds only 2 bytes. One enter makes two levels, so leave(3) is one
    /// too many. The extra brackets round unsafe.touserdata(1) cut its two results to one, so that
    /// 0 arrives as the length and the null pointer is what gets refused.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "buffer.new('\\8\\1'):pack('#', 3)", "encode bytes failed" },
        { "buffer.pack('g', 1)", "unknown type group" },
        { "buffer.pack('S', 1)", "unknown type message" },
        { "buffer.pack('!', 1)", "invalid formater: '!'" },
        { "buffer.pack('(v', 1)", "unmatch '(' in format" },
        { "buffer.pack('v)', 1)", "unexpected ')' in format" },
        { "buffer.pack('i', 'x')", "bad argument #2 to 'pack' (number/'#number' expected for type 'int32', got string)" },
        { "buffer.pack('v', 'foo')", "bad argument #2 to 'pack' (integer format error: 'foo')" },
        { "buffer.pack('v', 1e308)", "bad argument #2 to 'pack' (number has no integer representation)" },
        { "slice.unpack('\\128', 'v')", "invalid varint value at offset 1" },
        { "slice.unpack('\\1\\2', 'd')", "invalid fixed32 value at offset 1" },
        { "slice.unpack('\\1\\2\\3\\4\\5', 'q')", "invalid fixed64 value at offset 1" },
        { "slice.unpack('\\1\\5', 'vs')", "unfinished bytes (len 5 at offset 3)" },
        { "slice.unpack('ab', 'c', 3)", "invalid sub string at offset 1" },
        { "slice.new('\\8'):enter()", "bytes wireformat expected at offset 1" },
        { "local s = slice.new('\\2\\7\\8') s:enter() s:leave(3)", "level (3) exceed max level 2" },
        { "slice.unpack(true, 'v')", "bad argument #1 to 'unpack' (string/buffer/slice expected, got boolean)" },
        { "unsafe.load(true)", "bad argument #1 to 'load' (userdata expected, got boolean)" },
        { "unsafe.decode('Nope', true)", "bad argument #2 to 'decode' (userdata expected, got boolean)" },
        { "unsafe.slice(true)", "bad argument #1 to 'slice' (userdata expected, got boolean)" },
        { "unsafe.slice((unsafe.touserdata(1)), 0)", "bad argument #1 to 'slice' (userdata expected, got userdata)" },
    };

    /// <summary>
    /// PbLua.Helpers is left out here, so these rows can use the three module locals but should not
    /// call list or show.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public void Low_level_misuse_raises_the_stock_texts(string chunk, string expected) => Assert.Contains(expected, _pb.Error(Modules + chunk));

    public void Dispose() => _pb.Dispose();
}
