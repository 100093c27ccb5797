/*
 * Covers the Helper entry points for decrypting data, hashing strings and reading files. Which
 * overload is called matters more than the key passed: one byte-array form reads the AES
 * container, the other the stream format. The background-read tests pump MainThread themselves,
 * since no host is running to do it.
 */
using System.Text;
using Finora.Engine;
using Pelo;

namespace Finora.Framework.Tests.Assets;

public class HelperTests
{
    /// <summary>
    /// Passing any second argument, empty or not, selects the stream format with the same result;
    /// leaving it out selects AES, as the last assertion shows.
    /// </summary>
    [Fact]
    public void Unused_key_argument_only_selects_the_stream_format()
    {
        var a = StreamCipherTests.RandomBytes(300, 3);
        // A separate copy keeps the two calls from affecting each other through a shared array.
        var b = (byte[])a.Clone();
        Assert.Equal(Helper.DecryptData(a, ""), Helper.DecryptData(b, "anything"));

        var plain = StreamCipherTests.RandomBytes(300, 4);
        var aes = AES.Encrypt(plain, Sharper.GetTheKey(""));
        Assert.Equal(plain, Helper.DecryptData(aes));
    }

    [Fact]
    public void Absent_or_empty_input_gives_nothing()
    {
        // The casts choose between the byte-array and string overloads, which a bare null would
        // leave ambiguous.
        Assert.Null(Helper.DecryptData((byte[]?)null));
        Assert.Null(Helper.DecryptData((byte[]?)null, ""));
        Assert.Null(Helper.EncryptData(Array.Empty<byte>()));
        Assert.Null(Helper.EncryptData(Array.Empty<byte>(), "ABCDEFGH"));
        Assert.Null(Helper.DecryptCheck(Array.Empty<byte>()));
        Assert.Null(Helper.DecryptData((string?)null, ""));
        Assert.Null(Helper.DecryptDataKey("", "ABCDEFGH"));
    }

    [Fact]
    public void Keyed_digest_is_stable_and_depends_on_the_key()
    {
        // Given a string, DecryptData returns a digest rather than a decrypted text: 32 ASCII
        // characters that depend on the input and a built-in key, while the second argument has no
        // effect.
        var first = Helper.DecryptData("player-42", "");
        Assert.Equal(first, Helper.DecryptData("player-42", "x"));
        Assert.Equal(32, first!.Length);
        Assert.All(first, c => Assert.True(c < 128));
        Assert.Equal(first, Helper.DecryptDataKey("player-42", Sharper.GetTheOneKey("")));
        Assert.NotEqual(first, Helper.DecryptDataKey("player-42", "OtherKey"));
        Assert.NotEqual(first, Helper.DecryptData("player-43", ""));
    }

    [Fact]
    public void Missing_file_is_logged_and_gives_nothing()
    {
        using var log = new CaptureLogSink();
        var path = Path.Combine(Path.GetTempPath(), "finora-missing-" + Guid.NewGuid());
        Assert.Null(Helper.DecryptAssetBundleFromFile(path));
        // An empty path is treated like a missing file, and its log line is just the prefix with
        // nothing after it.
        Assert.Null(Helper.DecryptAssetBundleFromFile("", ""));
        Assert.Contains("DecryptAssetBundleFromFile: " + path, log.Messages);
        Assert.Contains("DecryptAssetBundleFromFile: ", log.Messages);
    }

    [Fact]
    public void Scrambled_file_decrypts_from_disk()
    {
        var path = Path.GetTempFileName();
        try
        {
            var plain = StreamCipherTests.RandomBytes(4096, 9);
            // Encryption gets a clone, so plain stays usable as the expected value even if the
            // input array is changed.
            File.WriteAllBytes(path, Helper.EncryptData((byte[])plain.Clone())!);
            Assert.Equal(plain, Helper.DecryptAssetBundleFromFile(path, ""));
            Assert.Equal(plain, Helper.GetDecryptFromStream(path, "").ToArray());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Background_read_calls_back_on_the_main_thread_after_returning()
    {
        var path = Path.GetTempFileName();
        try
        {
            var content = Encoding.UTF8.GetBytes("background read");
            File.WriteAllBytes(path, content);
            byte[]? received = null;
            Helper.FileReadAsync(path, bytes => received = bytes);
            // The callback waits in the main-thread queue, so it cannot have run yet, however
            // quickly the read finished.
            Assert.Null(received);

            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (received is null && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1);
                // Queued callbacks run here, on the thread that pumps them; without this call
                // received would stay null until the deadline.
                MainThread.RunPending();
            }
            Assert.Equal(content, received);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Background_read_of_a_missing_file_fails_at_the_call()
    {
        var called = false;
        // The missing file is reported by an exception during the call, so the caller must catch
        // it there; pumping the queue afterwards shows that no callback was left behind.
        Assert.Throws<FileNotFoundException>(() => Helper.FileReadAsync(Path.Combine(Path.GetTempPath(), "finora-missing-" + Guid.NewGuid()), _ => called = true));
        MainThread.RunPending();
        Assert.False(called);
    }
}
