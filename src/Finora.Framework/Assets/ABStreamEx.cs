namespace Pelo;

/// <summary>The stream schedule applied to the head and, for long buffers, also the tail. Works in place.</summary>
public static class ABStreamEx
{
    public static byte[] Encrypt(byte[] buff, string key) => Transform(buff, key);

    public static byte[] Decrypt(byte[] buff, string key) => Transform(buff, key);

    private static byte[] Transform(byte[] buff, string key)
    {
        var k = ABStream.KeyBytes(key);
        var s = ABStream.Sum(k);
        if (2 * s < buff.Length)
        {
            ABStream.Apply(buff.AsSpan(0, (int)s), k);
            ABStream.Apply(buff.AsSpan(buff.Length - (int)s), k);
        }
        else
        {
            ABStream.Apply(buff.AsSpan(0, (int)Math.Min(buff.Length, s)), k);
        }
        return buff;
    }
}
