/*
 * Makes pb calls fail on purpose and checks the message text, since scripts match on it. Each row
 * of Errors holds a chunk and the part of the message that must appear; the theory gets the
 * message from _pb.Error and looks for that part. The rows go from type look-ups through encode
 * and pack to malformed wire data. A separate fact covers calls made with a colon, where the
 * buffer itself is a hidden first argument.
 */
namespace Finora.Lua.Tests.Modules.Pb;

/// <summary>
/// Error texts scripts search for: argument errors in the stock form with the name used at the call, field
/// errors always as #2, decode errors with 1-based byte offsets, string fields that take only strings.
/// </summary>
public sealed class PbRuleErrorTextTests : IDisposable
{
    private readonly PbLua _pb = PbLua.Rules();

    /// <summary>
    /// A tag byte is field number * 8 + wire type, and offsets count from 1. '\16\255' is field 2
    /// as a varint whose only byte says another follows, so the value at offset 2 is invalid.
    /// '\10\9' is field 1 with length 9 at byte 2, so the missing bytes are reported at offset 3.
    /// '\8\1' sends field 1 as a varint (8 = 1 * 8 + 0) where a string needs wire type 2. '\14'
    /// carries wire type 6, which protobuf does not define. In '\8\1\16' the mismatch on name is
    /// raised before the unfinished tag 16 is reached.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        // look-ups
        { "pb.encode('Nope', {})", "bad argument #1 to 'encode' (type 'Nope' does not exists)" },
        { "pb.decode('', '')", "bad argument #1 to 'decode' (type '' does not exists)" },
        { "pb.pack('Nope')", "bad argument #1 to 'pack' (type 'Nope' does not exists)" },
        { "pb.unpack('Nope', '')", "bad argument #1 to 'unpack' (type 'Nope' does not exists)" },
        { "local enc = pb.encode enc('Nope', {})", "bad argument #1 to 'enc' (type 'Nope' does not exists)" },
        { "pb.defaults('Nope')", "bad argument #1 to 'defaults' (type not found)" },
        { "pb.hook('Nope')", "bad argument #1 to 'hook' (type not found)" },
        { "pb.encode_hook('Nope', nil)", "bad argument #1 to 'encode_hook' (type not found)" },
        { "pb.hook('Pe', true)", "bad argument #2 to 'hook' (function expected, got boolean)" },
        // encode
        { "pb.encode('Pe', { name = true })", "bad argument #2 to 'encode' (string expected for field 'name', got boolean)" },
        { "pb.encode('Pe', { age = 'x' })", "bad argument #2 to 'encode' (number/'#number' expected for field 'age', got string)" },
        { "pb.encode('Pe', { pk = true })", "bad argument #2 to 'encode' (table expected at field 'pk', got boolean)" },
        { "pb.encode('Pe', { c = { 1 } })", "bad argument #2 to 'encode' (table expected at field 'c', got number)" },
        { "pb.encode('Pe', { m = 1 })", "bad argument #2 to 'encode' (table expected at field 'm', got number)" },
        { "pb.encode('Pe', { color = true })", "bad argument #2 to 'encode' (number/string expected at enum field 'color', got boolean)" },
        { "pb.encode('Pe', { color = 'foo' })", "bad argument #2 to 'encode' (can not encode unknown enum 'foo' at field 'color')" },
        { "pb.encode('Pe', 1)", "bad argument #2 to 'encode' (table expected, got number)" },
        { "pb.pack('Pe', 100)", "bad argument #2 to 'pack' (string expected for field 'name', got number)" },
        { "pb.pack('Pe', 'n', 'x')", "bad argument #2 to 'pack' (number/'#number' expected for field 'age', got string)" },
        { "pb.encode('Pe', { age = 2^64 })", "bad argument #2 to 'encode' (number has no integer representation)" },
        // B19: strings only for string and bytes fields; map keys and values as fields 'key' and 'value'
        { "pb.encode('Pe', { name = 12 })", "bad argument #2 to 'encode' (string expected for field 'name', got number)" },
        { "pb.encode('Pe', { m = { [1] = 1 } })", "bad argument #2 to 'encode' (string expected for field 'key', got number)" },
        { "pb.encode('Pe', { m = { a = 'x' } })", "bad argument #2 to 'encode' (number/'#number' expected for field 'value', got string)" },
        // B9: a field without a type
        { "pb.encode('Tu', { tu = 1 })", "bad argument #2 to 'encode' (unknown type <unknown>)" },
        // decode: plain errors with offsets
        { "pb.decode('Pe', '\\16\\255')", "invalid varint value at offset 2" },
        { "pb.decode('Pe', '\\10\\255')", "invalid bytes length: 0 (at offset 2)" },
        { "pb.decode('Pe', '\\10\\9')", "unfinished bytes (len 9 at offset 3)" },
        { "pb.decode('Pe', '\\8\\1')", "type mismatch for field 'name' at offset 2, bytes expected for type string, got varint" },
        { "pb.decode('Pe', '\\32\\1')", "type mismatch for repeated field 'c' at offset 2, bytes expected for type message, got varint" },
        { "pb.decode('Pe', '\\48\\1')", "type mismatch for repeated field 'm' at offset 2, bytes expected for type message, got varint" },
        { "pb.decode('Pe', '\\41\\1\\2\\3\\4\\5\\6\\7\\8')", "type mismatch for packed repeated field 'pk' at offset 2, varint expected for type int64, got 64bit" },
        { "pb.decode('Pe', '\\18\\5')", "type mismatch for field 'age' at offset 2, varint expected for type int32, got bytes" },
        { "pb.decode('Pe', '\\8\\1\\16')", "type mismatch for field 'name'" },
        { "pb.decode('Tu', '\\8\\1')", "type mismatch for field 'tu' at offset 2, <unknown> expected for type <unknown>, got varint" },
        { "pb.decode('Tu', '\\13\\1\\2\\3\\4')", "type mismatch for field 'tu' at offset 2, <unknown> expected for type <unknown>, got 32bit" },
        { "pb.decode('Tu', '\\14')", "unknown type <unknown> (0)" },
        { "pb.option('x')", "bad argument #1 to 'option' (invalid option 'x')" },
    };

    /// <summary>
    /// Contains rather than Equal lets the message carry other text around the expected part, such
    /// as a chunk position. The chunks run without PbLua.Helpers, so a new row should not call list
    /// or show.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public void Misuse_raises_the_text_scripts_search_for(string chunk, string expected) => Assert.Contains(expected, _pb.Error(chunk));

    /// <summary>
    /// Pins how the argument number in the message relates to what the script author wrote between
    /// the brackets.
    /// </summary>
    [Fact]
    public void A_method_call_counts_arguments_without_self()
    {
        // With the colon, Lua passes the buffer, 'i' and 'x' as arguments 1, 2 and 3. The message
        // has to say #2, because 'x' is the second argument as written.
        Assert.Contains("bad argument #2 to 'pack' (number/'#number' expected for type 'int32', got string)", _pb.Error("pb.buffer.new():pack('i', 'x')"));
        // Here the method is copied into a plain table, so self is that table and not a buffer.
        // With self left out of the count there is no number to give it, and the stock text for a
        // bad self is used instead.
        Assert.Contains("calling 'pack' on bad self", _pb.Error("local b = pb.buffer.new() local t = { pack = b.pack } t:pack('v', 1)"));
    }

    public void Dispose() => _pb.Dispose();
}
