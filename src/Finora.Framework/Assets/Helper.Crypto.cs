using System.Text;
using Finora.Engine;

namespace Pelo;

/// <summary>The decryption facade used by Lua and the asset loaders, and a few file helpers.</summary>
public static partial class Helper
{
    /// <summary>AES container with the data key, decoded as UTF-8.</summary>
    public static string DecryptProto(byte[] bytes) => Encoding.UTF8.GetString(AES.Decrypt(bytes, Sharper.GetTheKey("")));

    public static MemoryStream DecryptProtoToStream(byte[] bytes) => new(AES.Decrypt(bytes, Sharper.GetTheKey("")));

    /// <summary>Reads and decrypts an AES-container file with the data key; logs and returns null when it is missing.</summary>
    public static byte[]? DecryptAssetBundleFromFile(string path)
    {
        if (!FileExists(path)) return null;
        return AES.Decrypt(File.ReadAllBytes(path), Sharper.GetTheKey(""));
    }

    /// <summary>Reads and unscrambles a stream-scrambled file with the stream key (the key argument only selects the format).</summary>
    public static byte[]? DecryptAssetBundleFromFile(string path, string key)
    {
        if (!FileExists(path)) return null;
        return ABStream.Decrypt(File.ReadAllBytes(path), Sharper.GetTheOneKey(""));
    }

    public static byte[]? DecryptData(byte[]? bytes) =>
        IsEmpty(bytes) ? null : AES.Decrypt(bytes!, Sharper.GetTheKey(""));

    public static byte[]? DecryptData(byte[]? bytes, string key) =>
        IsEmpty(bytes) ? null : ABStream.Decrypt(bytes!, Sharper.GetTheOneKey(""));

    /// <summary>Keyed fingerprint of a text with the stream key.</summary>
    public static string? DecryptData(string? str, string key) =>
        string.IsNullOrEmpty(str) ? null : KeyedDigest(str, Sharper.GetTheOneKey(""));

    public static byte[]? DecryptDataKey(byte[]? bytes, string key) =>
        IsEmpty(bytes) ? null : ABStream.Decrypt(bytes!, key);

    public static string? DecryptDataKey(string? str, string key) =>
        string.IsNullOrEmpty(str) ? null : KeyedDigest(str, key);

    public static byte[]? DecryptCheck(byte[]? bytes) =>
        IsEmpty(bytes) ? null : AES.DecryptCheck(bytes!, Sharper.GetTheTwoKey(""));

    public static byte[]? DecryptCheck(byte[]? bytes, string key) =>
        IsEmpty(bytes) ? null : AES.DecryptCheck(bytes!, key);

    public static byte[]? EncryptData(byte[]? plainText) =>
        IsEmpty(plainText) ? null : ABStream.Encrypt(plainText!, Sharper.GetTheOneKey(""));

    public static byte[]? EncryptData(byte[]? plainText, string key) =>
        IsEmpty(plainText) ? null : ABStream.Encrypt(plainText!, key);

    public static string EncryptString(string str, string key) => AES.EncryptString(str, key);

    /// <summary>Takes the Base64 text form made by <see cref="EncryptString"/> back to plain text.</summary>
    public static string DecryptString(string str, string key) => AES.DecryptString(Convert.FromBase64String(str), key);

    public static string ByToString(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>Reads a stream-scrambled file and unscrambles it with the stream key.</summary>
    public static MemoryStream GetDecryptFromStream(string path, string key) =>
        new(ABStream.Decrypt(File.ReadAllBytes(path), Sharper.GetTheOneKey("")));

    /// <summary>Background read, then on the main thread: unscramble and hand over a stream.</summary>
    public static void GetDecryptFromStreamAsync(string path, string key, Action<MemoryStream> action) =>
        FileReadAsync(path, bytes => action(new MemoryStream(ABStream.Decrypt(bytes, Sharper.GetTheOneKey("")))));

    /// <summary>
    /// Reads a whole file in the background; the action gets the bytes on the main thread, after
    /// this call has returned. Opening errors reach the caller at once and the action is not called.
    /// </summary>
    public static void FileReadAsync(string fileName, Action<byte[]> action)
    {
        var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.Asynchronous);
        byte[] buffer;
        try
        {
            buffer = new byte[stream.Length];
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        _ = ReadAllAsync(stream, buffer, action);
    }

    /// <summary>The platform folder name of bundles; empty on the device.</summary>
    public static string PlatformString() => "";

    /// <summary>Does nothing and never calls back; kept for scripts that still call it.</summary>
    public static void DecryptAssetBundleFromFileAsync(string path, Action<byte[]> cb, float timeoutTime, Action timeoutCb)
    {
    }

    public static string ReadAllFile(string url) => File.ReadAllText(url, Encoding.UTF8);

    private static async Task ReadAllAsync(FileStream stream, byte[] buffer, Action<byte[]> action)
    {
        try
        {
            await using (stream)
            {
                var read = 0;
                while (read < buffer.Length)
                {
                    var n = await stream.ReadAsync(buffer.AsMemory(read)).ConfigureAwait(false);
                    if (n == 0) break;
                    read += n;
                }
                var result = read == buffer.Length ? buffer : buffer[..read];
                MainThread.Post(() => action(result));
            }
        }
        catch (Exception e)
        {
            Debug.LogError("FileReadAsync: " + stream.Name + " " + e.Message);
        }
    }

    private static string KeyedDigest(string str, string key)
    {
        var digest = Encoding.ASCII.GetBytes(CipherKeys.Md5Hex(str));
        return Encoding.UTF8.GetString(ABStream.Transform(digest, key));
    }

    private static bool IsEmpty(byte[]? bytes) => bytes is null || bytes.Length == 0;

    private static bool FileExists(string path)
    {
        if (!string.IsNullOrEmpty(path) && File.Exists(path)) return true;
        Debug.LogError("DecryptAssetBundleFromFile: " + path);
        return false;
    }
}
