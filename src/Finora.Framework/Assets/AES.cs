using System.Security.Cryptography;
using System.Text;

namespace Pelo;

/// <summary>
/// The AES container (whole file is AES-CBC/PKCS#7 ciphertext, key = UTF-8 bytes of the key
/// text, IV = its first 16 characters) and the check container (MD5 marker + AES container).
/// </summary>
public static class AES
{
    private const int MarkerLength = 32;
    private const int BlockSize = 16;

    public static byte[] Encrypt(byte[] plainText, string Key)
    {
        if (plainText is null || plainText.Length == 0) throw new ArgumentNullException(nameof(plainText));
        using var aes = Create(Key);
        return aes.EncryptCbc(plainText, aes.IV);
    }

    public static byte[] Decrypt(byte[] cipherText, string Key)
    {
        if (cipherText is null || cipherText.Length == 0) throw new ArgumentNullException(nameof(cipherText));
        using var aes = Create(Key);
        if (cipherText.Length % BlockSize != 0) return aes.DecryptCbc(cipherText, aes.IV);

        // The last block first (its IV is the block before it): its padding gives the exact plain
        // length, so the result is one uninitialised array filled once, with no copy.
        var bulk = cipherText.Length - BlockSize;
        var lastIv = bulk == 0 ? aes.IV : cipherText.AsSpan(bulk - BlockSize, BlockSize).ToArray();
        Span<byte> tail = stackalloc byte[BlockSize];
        var tailLength = aes.DecryptCbc(cipherText.AsSpan(bulk), lastIv, tail, PaddingMode.PKCS7);
        var plain = GC.AllocateUninitializedArray<byte>(bulk + tailLength);
        if (bulk > 0) aes.DecryptCbc(cipherText.AsSpan(0, bulk), aes.IV, plain.AsSpan(0, bulk), PaddingMode.None);
        tail[..tailLength].CopyTo(plain.AsSpan(bulk));
        return plain;
    }

    /// <summary>The check container: marker followed by the AES container of the content.</summary>
    public static byte[] EncryptCheck(byte[] plainText, string Key)
    {
        var marker = Marker();
        var body = Encrypt(plainText, Key);
        var result = new byte[marker.Length + body.Length];
        marker.CopyTo(result, 0);
        body.CopyTo(result, marker.Length);
        return result;
    }

    /// <summary>Reads a check container; content without the marker is plain and returned unchanged.</summary>
    public static byte[] DecryptCheck(byte[] cipherText, string Key)
    {
        var marker = Marker();
        if (cipherText.Length <= marker.Length) return cipherText;
        if (!cipherText.AsSpan(0, marker.Length).SequenceEqual(marker)) return cipherText;
        return Decrypt(cipherText[marker.Length..], Key);
    }

    /// <summary>Encrypts the UTF-8 bytes of a text; the ciphertext travels as Base64 text.</summary>
    public static string EncryptString(string text, string key) =>
        Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(text), key));

    /// <summary>Decrypts ciphertext bytes and decodes the result as UTF-8.</summary>
    public static string DecryptString(byte[] bytes, string key) => Encoding.UTF8.GetString(Decrypt(bytes, key));

    /// <summary>The encrypted-file marker: the 32 hexadecimal digits of the marker text's MD5.</summary>
    internal static byte[] Marker()
    {
        var marker = Encoding.ASCII.GetBytes(CipherKeys.Md5Hex(CipherKeys.Current.CheckMarkerText));
        System.Diagnostics.Debug.Assert(marker.Length == MarkerLength);
        return marker;
    }

    private static System.Security.Cryptography.Aes Create(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentNullException("Key");
        var aes = System.Security.Cryptography.Aes.Create();
        try
        {
            // The IV is taken first, so a key under 16 characters fails as out of range.
            var iv = Encoding.UTF8.GetBytes(key.Substring(0, 16));
            aes.Key = Encoding.UTF8.GetBytes(key);
            aes.IV = iv;
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }
}
