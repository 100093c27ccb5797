/*
 * Pins down the byte-level behaviour of the two XOR ciphers, ABStream and ABStreamEx. Both work in
 * place and scramble a stretch of S bytes, where S is the sum of the key's character codes:
 * ABStream at the start, ABStreamEx also at the end of longer buffers. Buffers of zeros expose the
 * key schedule, and random ones show that a round trip restores the data.
 */
using System.Text;
using Pelo;

namespace Finora.Framework.Tests.Assets;

public class StreamCipherTests
{
    // Zero bytes XORed with the schedule reveal the schedule itself.
    [Theory]
    [InlineData("abc", "abc" + "bc" + "c" + "abc" + "c" + "bc" + "c" + "abc" + "c" + "bc" + "c")]
    [InlineData("ABCDEFGH",
        "ABCDEFGH" + "BCDEFGH" + "CDEFGH" + "DEFGH" + "EFGH" + "FGH" + "GH" + "H"
        + "ABCDEFGH" + "CDEFGH" + "EFGH" + "GH"
        + "ABCDEFGH" + "BCDEFGH" + "CDEFGH")]
    public void Schedule_replays_the_key_from_an_advancing_offset(string key, string expected)
    {
        var buffer = new byte[expected.Length];
        ABStream.Encrypt(buffer, key);
        Assert.Equal(expected, Encoding.ASCII.GetString(buffer));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(5000)]
    public void Scrambles_only_the_first_S_bytes_and_restores_exactly(int length)
    {
        const string key = CipherKeys.DefaultStreamKey;
        var s = key.Sum(c => c);
        var original = RandomBytes(length, seed: length);
        var buffer = (byte[])original.Clone();

        var returned = ABStream.Encrypt(buffer, key);

        Assert.Same(buffer, returned);
        // A buffer shorter than S is scrambled whole; beyond S the bytes must be untouched.
        var n = Math.Min(length, s);
        Assert.Equal(original.AsSpan(n).ToArray(), buffer.AsSpan(n).ToArray());
        Assert.NotEqual(original.AsSpan(0, n).ToArray(), buffer.AsSpan(0, n).ToArray());
        ABStream.Decrypt(buffer, key);
        Assert.Equal(original, buffer);
        // XOR with the same schedule twice cancels out, so Encrypt is its own inverse.
        ABStream.Encrypt(ABStream.Encrypt(buffer, key), key);
        Assert.Equal(original, buffer);
    }

    [Fact]
    public void Empty_key_leaves_the_buffer_unchanged_and_a_one_byte_key_is_refused()
    {
        var buffer = RandomBytes(64, 1);
        var copy = (byte[])buffer.Clone();
        ABStream.Encrypt(buffer, "");
        Assert.Equal(copy, buffer);
        Assert.Throws<ArgumentException>(() => ABStream.Encrypt(buffer, "k"));
        Assert.Throws<ArgumentException>(() => ABStreamEx.Encrypt(buffer, "k"));
        // The refusal comes before any byte is written.
        Assert.Equal(copy, buffer);
    }

    /// <summary>
    /// For "ABCDEFGH", S is 65 + 66 + ... + 72 = 548. At 1096 bytes the last 548 stay zero; at 1097
    /// they are scrambled and just the one byte at index 548 is left between head and tail.
    /// </summary>
    [Theory]
    [InlineData(0, false)]  // exactly 2*S: head only
    [InlineData(1, true)]   // 2*S + 1: head and tail, each from a fresh schedule
    public void StreamEx_scrambles_the_tail_only_past_twice_S(int extra, bool tailScrambled)
    {
        const string key = "ABCDEFGH";
        var s = key.Sum(c => c);
        var buffer = new byte[2 * s + extra];
        ABStreamEx.Encrypt(buffer, key);

        var head = new byte[s];
        ABStream.Encrypt(head, key);
        Assert.Equal(head, buffer[..s]);
        Assert.All(buffer[s..^s], b => Assert.Equal(0, b));
        if (tailScrambled) Assert.Equal(head, buffer[^s..]);
        else Assert.All(buffer[^s..], b => Assert.Equal(0, b));

        ABStreamEx.Decrypt(buffer, key);
        Assert.All(buffer, b => Assert.Equal(0, b));
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    internal static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
