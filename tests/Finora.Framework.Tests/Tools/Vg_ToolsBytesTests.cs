/*
 * Pins down the byte, list and path helpers of Vg_Tools and PathEx with small inputs whose results
 * can be worked out by hand. Most tests are tables of edge cases: empty input, ranges that touch
 * or pass the end, nulls and duplicates. They share no state, so they need no serial collection.
 */
using System.Text;
using Pelo;

namespace Finora.Framework.Tests.Tools;

public class Vg_ToolsBytesTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5_is_32_lower_case_hex_digits(string text, string expected)
    {
        Assert.Equal(expected, Vg_Tools.GetMD5Hash(Encoding.UTF8.GetBytes(text)));
        using var temp = new TempFolder();
        var file = temp.File("data.bin");
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds the same bytes as
        // the array hashed above and both overloads must agree.
        File.WriteAllText(file, text);
        Assert.Equal(expected, Vg_Tools.GetMD5Hash(file));
    }

    [Fact]
    public void Md5_failure_carries_its_cause_in_the_fixed_message()
    {
        var missing = Path.Combine(Path.GetTempPath(), "finora-missing-" + Guid.NewGuid().ToString("N"));
        var e = Assert.ThrowsAny<Exception>(() => Vg_Tools.GetMD5Hash(missing));
        Assert.StartsWith("GetMD5Hash() fail,error:Could not find file", e.Message);
        // The cast selects the byte array overload, as a bare null would also fit the file path
        // one.
        var nullBytes = Assert.ThrowsAny<Exception>(() => Vg_Tools.GetMD5Hash((byte[])null!));
        Assert.StartsWith("GetMD5Hash() fail,error:", nullBytes.Message);
    }

    /// <summary>
    /// The last piece holds the remainder, 10 = 4 + 4 + 2, and empty input gives no pieces at all
    /// rather than one empty piece.
    /// </summary>
    [Theory]
    [InlineData(10, 4, new[] { 4, 4, 2 })]
    [InlineData(8, 4, new[] { 4, 4 })]
    [InlineData(3, 5, new[] { 3 })]
    [InlineData(0, 4, new int[0])]
    public void SplitAry_cuts_consecutive_pieces(int length, int size, int[] pieceLengths)
    {
        var data = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        var pieces = Vg_Tools.SplitAry(data, size);
        Assert.Equal(pieceLengths, pieces.Select(p => p.Length));
        Assert.Equal(data, pieces.SelectMany(p => p));
    }

    [Fact]
    public void SplitAry_needs_a_positive_size() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Vg_Tools.SplitAry([1, 2], 0));

    /// <summary>
    /// Despite its name the method applies XOR. The key index is the position in the whole array
    /// modulo the key length: 2 % 3 picks 'c' and 3 % 3 picks 'a'. The end is exclusive and also
    /// cuts the result, so the fifth byte is missing; the input array stays unchanged.
    /// </summary>
    [Fact]
    public void OrOperation_changes_only_the_range_with_keys_at_the_absolute_index()
    {
        byte[] data = [0x10, 0x20, 0x30, 0x40, 0x50];
        var result = Vg_Tools.OrOperation(data, 2, 4, "abc");

        Assert.Equal(new byte[] { 0x10, 0x20, (byte)(0x30 ^ 'c'), (byte)(0x40 ^ 'a') }, result);
        Assert.Equal(new byte[] { 0x10, 0x20, 0x30, 0x40, 0x50 }, data);
    }

    [Fact]
    public void OrOperation_uses_the_low_byte_of_each_key_character()
    {
        // U+0141 is cut to its low byte 0x41, so the result is 0xFF ^ 0x41 = 0xBE.
        var result = Vg_Tools.OrOperation([0xFF], 0, 1, "\u0141");
        Assert.Equal([0xFF ^ 0x41], result);
        Assert.Throws<ArgumentException>(() => Vg_Tools.OrOperation([1], 0, 1, ""));
    }

    [Theory]
    [InlineData(0, 3, new byte[] { 1, 2, 3 })]
    [InlineData(2, 3, new byte[] { 3 })]
    [InlineData(1, 4, new byte[] { 2, 3, 4 })]
    [InlineData(4, 4, new byte[0])]
    public void Readbytes_takes_the_bytes_from_start_to_end(int startPos, int endPos, byte[] expected)
    {
        Assert.Equal(expected, Vg_Tools.Readbytes([1, 2, 3, 4], startPos, endPos));
    }

    /// <summary>
    /// The input has four bytes. Start and end may both be 4, which gives an empty array, but 5 to
    /// 5 is refused although it is empty too.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(-1, 2)]
    [InlineData(3, 2)]
    [InlineData(5, 5)]
    public void Readbytes_refuses_a_range_beyond_the_input(int startPos, int endPos)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Vg_Tools.Readbytes([1, 2, 3, 4], startPos, endPos));
    }

    /// <summary>
    /// Order and the number of repeats do not count: 1,1,2 equals 1,2,2 because the lengths match
    /// and each value occurs in the other list. Null equals only null, not an empty list.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 2 }, new[] { 1, 2, 2 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 2, 1 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 3 }, false)]
    [InlineData(new[] { 1, 3 }, new[] { 1, 2 }, false)]
    [InlineData(null, null, true)]
    [InlineData(null, new int[0], false)]
    [InlineData(new int[0], null, false)]
    public void EqualList_compares_count_and_membership(int[]? source, int[]? target, bool expected) =>
        Assert.Equal(expected, Vg_Tools.EqualList<int>(source, target));

    /// <summary>
    /// The last segment of the first path counts as a file and is dropped. From a\b\c\d.txt to
    /// a\e.txt the shared folder is a, so b and c cost one "../" each. Segments compare
    /// case-sensitively, and the result uses forward slashes.
    /// </summary>
    [Theory]
    [InlineData(@"a\b\c.txt", @"a\d\e.txt", "../d/e.txt")]
    [InlineData(@"x\y.txt", @"x\z.txt", "z.txt")]
    [InlineData(@"a\b", @"a\b", "")]
    [InlineData(@"a\b\c\d.txt", @"a\e.txt", "../../e.txt")]
    [InlineData(@"A\b.txt", @"a\c.txt", "../a/c.txt")]
    [InlineData(@"a\b.txt", @"a\b\c\d.txt", "b/c/d.txt")]
    public void GetRelativePath_walks_up_from_the_folder_of_the_first_file(string a, string b, string expected) =>
        Assert.Equal(expected, PathEx.GetRelativePath(a, b));

    [Theory]
    [InlineData("c.txt", "/data/x", "/data/x/c.txt")]
    [InlineData("/abs/c.txt", "/data/x", "/abs/c.txt")]
    public void GetFullPath_combines_unless_rooted(string path, string basePath, string expected) =>
        Assert.Equal(expected, PathEx.GetFullPath(path, basePath));
}
