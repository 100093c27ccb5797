/*
 * Runs the file helpers of Vg_Tools against real files and compares the bytes, log entries and
 * exceptions that result. xUnit builds a new instance of the class for each test case, so the
 * cases share no folder, and Dispose releases the TempFolder afterwards. Most tests first put
 * longer or different content at the target path, so that stale bytes would show up in the
 * comparison. Two tables of delegates let one test body check several helpers that must behave
 * alike.
 */
using System.Text;
using Finora.Engine;
using Pelo;

namespace Finora.Framework.Tests.Tools;

public sealed class Vg_ToolsFileTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The pairs cover a chunk larger than the data (3 in 100), a short last chunk (10 as 4, 4, 2),
    /// an exact multiple (8 as 4, 4) and no data, which must still empty the file.
    /// </summary>
    [Theory]
    [InlineData(3, 100)]
    [InlineData(10, 4)]
    [InlineData(8, 4)]
    [InlineData(0, 1)]
    public void CopyFileFromBytes_leaves_exactly_the_new_bytes(int length, int eachBuff)
    {
        var file = _temp.File("out.bin");
        // Ten zero bytes lie there beforehand. With length 3 a writer that does not truncate would
        // leave seven zeros behind, and the data starts at 1, so zeros cannot pass for it.
        File.WriteAllBytes(file, new byte[10]);
        var data = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();

        Vg_Tools.CopyFileFromBytes(data, file, eachBuff);

        Assert.Equal(data, File.ReadAllBytes(file));
    }

    [Fact]
    public void CopyFileFromBytes_needs_a_positive_chunk() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Vg_Tools.CopyFileFromBytes([1], _temp.File("x"), 0));

    /// <summary>
    /// CopyByteToFile is wrapped to fit the shared delegate; its true means merely that it returned
    /// without throwing, while the other two report their own result.
    /// </summary>
    public static TheoryData<string, Func<byte[], string, bool>> Writers => new()
    {
        { "CopyByteToFile", (bytes, path) => { Vg_Tools.CopyByteToFile(bytes, path); return true; } },
        { "WriteFile", Vg_Tools.WriteFile },
        { "WriteBytes", Vg_Tools.WriteBytes },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Byte_writers_replace_the_whole_file(string name, Func<byte[], string, bool> write)
    {
        var file = _temp.File(name);
        File.WriteAllBytes(file, new byte[20]);
        Assert.True(write([7, 8, 9], file));
        Assert.Equal(new byte[] { 7, 8, 9 }, File.ReadAllBytes(file));
        // The second path has no file yet, so a writer must create one as well as replace one.
        Assert.True(write([1], _temp.File(name + ".new")));
    }

    [Fact]
    public void WriteBytes_reports_failure_and_WriteFile_raises_when_it_cannot_open()
    {
        // A directory occupies the path, so opening it as a file fails. WriteBytes turns that into
        // false, while WriteFile lets the exception out, and callers have to handle the two
        // differently.
        var folder = _temp.File("folder");
        Directory.CreateDirectory(folder);
        Assert.False(Vg_Tools.WriteBytes([1], folder));
        Assert.ThrowsAny<Exception>(() => Vg_Tools.WriteFile([1], folder));
    }

    [Fact]
    public void WriteJson_writes_utf8_without_byte_order_mark()
    {
        var file = _temp.File("a.json");
        File.WriteAllText(file, "a much longer previous content");
        Vg_Tools.WriteJson(file, "{\"k\":\"é\"}");
        // The é takes two bytes, so the text is 10 bytes long; a byte order mark would add three
        // in front.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"k\":\"é\"}"), File.ReadAllBytes(file));
    }

    [Fact]
    public void ReadFile_reads_everything_and_creates_a_missing_file()
    {
        var file = _temp.File("r.bin");
        // The cast wraps at 256, so the pattern repeats, and the length of 100,000 exposes a read
        // that stops after a partial buffer.
        var data = Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(file, data);
        Assert.Equal(data, Vg_Tools.ReadFile(file));

        var missing = _temp.File("missing.bin");
        // Reading has a side effect here: a missing path yields an empty array and leaves an empty
        // file on disk.
        Assert.Empty(Vg_Tools.ReadFile(missing));
        Assert.True(File.Exists(missing));
    }

    [Fact]
    public void FileExists_and_DeleteFile()
    {
        var file = _temp.File("d.txt");
        File.WriteAllText(file, "x");
        Assert.True(Vg_Tools.FileExists(file));
        Vg_Tools.DeleteFile(file);
        Assert.False(Vg_Tools.FileExists(file));
        // Deleting a file that is already gone must pass silently.
        Vg_Tools.DeleteFile(file);
        Assert.False(Vg_Tools.FileExists(_temp.Path));
    }

    /// <summary>
    /// The last column is the operation name expected at the start of the logged failure, and it
    /// also decides whether the source should survive.
    /// </summary>
    public static TheoryData<string, Func<string, string, bool>, string> Transfers => new()
    {
        { "SafeMoveFile", Vg_Tools.SafeMoveFile, "SafeMoveFile" },
        { "CopyFile", Vg_Tools.CopyFile, "CopyFile" },
    };

    [Theory]
    [MemberData(nameof(Transfers))]
    public void File_transfer_logs_and_reports_every_failure(string name, Func<string, string, bool> transfer, string operation)
    {
        using var log = new CaptureLogSink();
        var src = _temp.File(name + ".src");
        var dst = _temp.File(name + ".dst");

        Assert.False(transfer("", dst));
        Assert.Contains((LogType.Error, "srcFileName IsNullOrEmpty"), log.Entries);
        Assert.False(transfer(src, dst));
        Assert.Contains((LogType.Error, "srcFileName Is Not File"), log.Entries);

        File.WriteAllText(src, "new");
        File.WriteAllText(dst, "old");
        Assert.False(transfer(src, dst));
        var prefix = $"{operation} failed! srcfile = {src} dstfile = {dst} with err: ";
        // The error text after the prefix varies, so the test asks just that some text follows it.
        Assert.Contains(log.Messages, m => m.StartsWith(prefix, StringComparison.Ordinal) && m.Length > prefix.Length);
        Assert.Equal("old", File.ReadAllText(dst));

        File.Delete(dst);
        Assert.True(transfer(src, dst));
        Assert.Equal("new", File.ReadAllText(dst));
        Assert.Equal(operation == "CopyFile", File.Exists(src));
    }

    [Fact]
    public void Combine_copies_the_input_file_into_a_truncated_output()
    {
        var input = _temp.File("in.bin");
        var output = _temp.File("out.bin");
        File.WriteAllText(input, "abc");
        File.WriteAllText(output, "much longer old content");

        Vg_Tools.CombineMultipleFilesIntoSingleFile(input, output);
        Assert.Equal("abc", File.ReadAllText(output));

        // Input and output are the same file: the call must fail before truncating it, or "abc"
        // would be lost. The missing input below must likewise fail before the output is emptied.
        Assert.ThrowsAny<IOException>(() => Vg_Tools.CombineMultipleFilesIntoSingleFile(input, input));
        Assert.Equal("abc", File.ReadAllText(input));
        Assert.ThrowsAny<IOException>(() => Vg_Tools.CombineMultipleFilesIntoSingleFile(_temp.File("none"), output));
        Assert.Equal("abc", File.ReadAllText(output));
    }
}
