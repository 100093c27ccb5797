using System.Text;

namespace Pelo;

/// <summary>
/// The stream-scrambled format: the first S bytes (S = sum of the key's byte values) are XORed
/// with a replaying key schedule; the rest is stored plain. Works in place.
/// </summary>
public static class ABStream
{
    public static byte[] Encrypt(byte[] buff, string key) => Transform(buff, key);

    public static byte[] Decrypt(byte[] buff, string key) => Transform(buff, key);

    internal static byte[] Transform(byte[] buff, string key)
    {
        var k = KeyBytes(key);
        Apply(buff.AsSpan(0, (int)Math.Min(buff.Length, Sum(k))), k);
        return buff;
    }

    /// <summary>Key bytes, one per character. A one-byte key would step past its end at the second wrap.</summary>
    internal static byte[] KeyBytes(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key ?? "");
        if (bytes.Length == 1) throw new ArgumentException("a stream key needs at least two bytes", nameof(key));
        return bytes;
    }

    internal static long Sum(byte[] key)
    {
        long s = 0;
        foreach (var b in key) s += b;
        return s;
    }

    /// <summary>XORs the span with the schedule from a fresh start.</summary>
    internal static void Apply(Span<byte> data, byte[] key)
    {
        int length = key.Length, index = 0, wrap = 0, step = 1;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] ^= key[index];
            if (++index == length)
            {
                wrap += step;
                if (wrap >= length)
                {
                    wrap -= length;
                    step = step == 1 ? 2 : 1;
                }
                index = wrap;
            }
        }
    }
}
