using System.Security.Cryptography;
using System.Text;
using Finora.Engine;

namespace Pelo;

/// <summary>File, directory, byte-array and hashing helpers for Lua and the framework; all synchronous.</summary>
public static partial class Vg_Tools
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>MD5 of the file's content as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5Hash(string fileName)
    {
        try
        {
            using var stream = File.OpenRead(fileName);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("GetMD5Hash() fail,error:" + e.Message, e);
        }
    }

    /// <summary>MD5 of <paramref name="bytedata"/> as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5Hash(byte[] bytedata)
    {
        try
        {
            return Convert.ToHexStringLower(MD5.HashData(bytedata));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("GetMD5Hash() fail,error:" + e.Message, e);
        }
    }

    public static bool FileExists(string path) => File.Exists(path);

    /// <summary>Deletes the file when it exists.</summary>
    public static void DeleteFile(string _path)
    {
        if (File.Exists(_path)) File.Delete(_path);
    }

    /// <summary>Replaces the file with exactly <paramref name="_buffer"/>.</summary>
    public static void CopyByteToFile(byte[] _buffer, string _path)
    {
        ArgumentNullException.ThrowIfNull(_buffer);
        DeleteFile(_path);
        using var stream = new FileStream(_path, FileMode.CreateNew, FileAccess.Write);
        stream.Write(_buffer);
        stream.Flush();
    }

    /// <summary>
    /// Makes <paramref name="file"/> hold exactly <paramref name="bytes"/>, written in chunks of
    /// <paramref name="eachBuff"/> bytes with a flush after each when the data is longer than that.
    /// </summary>
    public static void CopyFileFromBytes(byte[] bytes, string file, int eachBuff)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(eachBuff);
        using var stream = new FileStream(file, FileMode.Create, FileAccess.Write);
        if (bytes.Length > eachBuff)
        {
            var offset = 0;
            for (; offset + eachBuff <= bytes.Length; offset += eachBuff)
            {
                stream.Write(bytes, offset, eachBuff);
                stream.Flush();
            }
            stream.Write(bytes, offset, bytes.Length - offset);
        }
        else
        {
            stream.Write(bytes);
        }
        stream.Flush();
    }

    /// <summary>Makes the file hold exactly the bytes; false when the write failed. Failing to open the file raises.</summary>
    public static bool WriteFile(byte[] pReadByte, string fileName)
    {
        using var stream = new FileStream(fileName, FileMode.Create, FileAccess.Write);
        try
        {
            stream.Write(pReadByte);
            stream.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Creates or overwrites the file with the bytes; false on any failure.</summary>
    public static bool WriteBytes(byte[] pReadByte, string fileName)
    {
        try
        {
            File.WriteAllBytes(fileName, pReadByte);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Creates or truncates the file and writes <paramref name="text"/> as UTF-8 without byte-order mark.</summary>
    public static void WriteJson(string path, string text) => File.WriteAllText(path, text, Utf8NoBom);

    /// <summary>
    /// The whole content of the file, created empty when missing. A failure while reading returns what
    /// was read so far; a failure to open raises.
    /// </summary>
    public static byte[] ReadFile(string fileName)
    {
        using var stream = new FileStream(fileName, FileMode.OpenOrCreate, FileAccess.ReadWrite);
        var buffer = new byte[stream.Length];
        try
        {
            var filled = 0;
            while (filled < buffer.Length)
            {
                var read = stream.Read(buffer, filled, buffer.Length - filled);
                if (read == 0) break;
                filled += read;
            }
        }
        catch (IOException)
        {
            // The array keeps what was read before the failure.
        }
        return buffer;
    }

    /// <summary>Moves a file; false, after an error log, when there is nothing to move or the move failed.</summary>
    public static bool SafeMoveFile(string srcFileName, string dstFileName) =>
        TransferFile(srcFileName, dstFileName, "SafeMoveFile", File.Move);

    /// <summary>Copies a file without overwriting; false, after an error log, when there is nothing to copy or the copy failed.</summary>
    public static bool CopyFile(string srcFileName, string dstFileName) =>
        TransferFile(srcFileName, dstFileName, "CopyFile", (src, dst) => File.Copy(src, dst, overwrite: false));

    /// <summary>Creates or truncates <paramref name="outputFilePath"/> and copies into it the file at <paramref name="inputDirectoryPath"/>.</summary>
    public static void CombineMultipleFilesIntoSingleFile(string inputDirectoryPath, string outputFilePath)
    {
        // Truncating the output first would destroy the input when both name the same file.
        if (string.Equals(Path.GetFullPath(inputDirectoryPath), Path.GetFullPath(outputFilePath), StringComparison.Ordinal))
            throw new IOException("Input and output are the same file: " + outputFilePath);
        using var input = File.OpenRead(inputDirectoryPath);
        using var output = new FileStream(outputFilePath, FileMode.Create, FileAccess.Write);
        input.CopyTo(output);
    }

    private static bool TransferFile(string srcFileName, string dstFileName, string operation, Action<string, string> transfer)
    {
        if (string.IsNullOrEmpty(srcFileName))
        {
            Debug.LogError("srcFileName IsNullOrEmpty");
            return false;
        }
        if (!File.Exists(srcFileName))
        {
            Debug.LogError("srcFileName Is Not File");
            return false;
        }
        try
        {
            transfer(srcFileName, dstFileName);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format(operation + " failed! srcfile = {0} dstfile = {1} with err: {2}", srcFileName, dstFileName, e.Message));
            return false;
        }
    }
}
