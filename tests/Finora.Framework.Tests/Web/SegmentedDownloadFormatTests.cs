/*
 * Fixes the arithmetic and the byte layout on which resuming a segmented download depends: the
 * range of each part, and the info file that stores the state of a download between runs. The
 * expected bytes are written out by hand, so a change of layout shows up even when writer and
 * reader change together.
 */
using System.Text;
using Pelo;

namespace Finora.Framework.Tests.Web;

public sealed class SegmentedDownloadFormatTests
{
    /// <summary>
    /// Both bounds are inclusive. 10 bytes in 3 parts give 10 / 3 = 3 each, and the last runs from
    /// 6 to 9 with 4 bytes. With 2 bytes in 3 parts the share is 0, so the first two ranges end at
    /// -1, meaning empty, and the last takes everything.
    /// </summary>
    [Theory]
    [InlineData(10, 3, new[] { 0, 2, 3, 5, 6, 9 })]
    [InlineData(10, 1, new[] { 0, 9 })]
    [InlineData(11, 2, new[] { 0, 4, 5, 10 })]
    [InlineData(2, 3, new[] { 0, -1, 0, -1, 0, 1 })]
    public void Splits_the_resource_into_equal_ranges_with_the_remainder_last(int size, int parts, int[] bounds)
    {
        var ranges = Enumerable.Range(0, parts).SelectMany(i =>
        {
            var (start, end) = PartRange.Of(i, parts, size);
            return new[] { start, end };
        });
        Assert.Equal(bounds, ranges);
    }

    [Fact]
    public void Info_file_layout_is_little_endian_with_counted_utf8_texts()
    {
        // 258 is 0x0102 and so starts with 2, 1. The count before a text is in bytes, hence 3 for
        // the single character of version, and an empty text is just a zero count.
        var info = new MyDownloadFileInfo { threadCount = 3, size = 258, savePath = "a", version = "鱼", downloadpath = "" };
        Assert.Equal(
            new byte[] { 3, 0, 0, 0, 2, 1, 0, 0, 1, 0, (byte)'a', 3, 0, 0xE9, 0xB1, 0xBC, 0, 0 },
            Struct_Transform.StructToBytes(info));
    }

    /// <summary>
    /// The last two texts sit exactly on the 16-bit limit: 65,535 bytes as single-byte characters,
    /// and 21,845 × 3 bytes as three-byte ones.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "/data/保存/pack.bin",
        new string('x', 65535),
        string.Concat(Enumerable.Repeat("鱼", 21845)),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Info_file_reads_back_what_was_written(string text)
    {
        var info = new MyDownloadFileInfo { threadCount = 8, size = int.MaxValue, savePath = text, version = "v", downloadpath = text };
        var back = Struct_Transform.BytesToStruct(Struct_Transform.StructToBytes(info));
        Assert.Equal(info, back);
    }

    [Fact]
    public void Texts_beyond_the_16_bit_count_are_refused_instead_of_written_wrong()
    {
        // A count of 65,536 would wrap to 0 in 16 bits and make the reader take the text for the
        // next fields, so writing has to throw.
        var info = new MyDownloadFileInfo { savePath = new string('x', 65536), version = "", downloadpath = "" };
        Assert.Throws<ArgumentException>(() => Struct_Transform.StructToBytes(info));
    }

    /// <summary>
    /// The cases are an empty file, a text that claims 9 bytes where 1 follows, and a file that
    /// ends before the count of the third text.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 0, 0, 0, 5, 0, 0, 0, 9, 0, (byte)'a' })]
    [InlineData(new byte[] { 1, 0, 0, 0, 5, 0, 0, 0, 0, 0, 0, 0 })]
    public void Truncated_info_files_are_reported_as_invalid(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => Struct_Transform.BytesToStruct(bytes));
    }

    [Fact]
    public void Read_string_moves_the_index_past_the_text()
    {
        var bytes = new List<byte>();
        Struct_Transform.WriteString(bytes, "ab");
        Struct_Transform.WriteString(bytes, "c");
        var index = 0;
        Assert.Equal("ab", Struct_Transform.ReadString(bytes.ToArray(), ref index));
        Assert.Equal(4, index);
        Assert.Equal("c", Struct_Transform.ReadString(bytes.ToArray(), ref index));
        // Three text bytes plus two counts of 2 bytes each make 7, which is the end of the buffer.
        Assert.Equal(Encoding.UTF8.GetByteCount("abc") + 4, index);
    }
}
