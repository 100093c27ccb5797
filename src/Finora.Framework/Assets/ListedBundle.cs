using System.Globalization;
using System.Security.Cryptography;

namespace Pelo;

/// <summary>
/// One line of the bundle list "files.txt": the bundle's file name, then "|", the lowercase
/// hexadecimal MD5 of the file as stored, "|", its size in bytes. Fields after the size are ignored.
/// </summary>
public sealed record ListedBundle(string Name, string? Md5, long Size)
{
    /// <summary>The line without its line feed; a line without valid digest and size gives a bundle that matches no file.</summary>
    public static ListedBundle Parse(string line)
    {
        var fields = line.Split('|');
        var md5 = fields.Length > 1 && fields[1].Length == 32 && fields[1].All(char.IsAsciiHexDigitLower) ? fields[1] : null;
        var size = fields.Length > 2 && long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : -1;
        return new ListedBundle(fields[0], md5, size);
    }

    /// <summary>Why the bytes are not the listed file, or null when size and MD5 both match.</summary>
    public string? Mismatch(byte[] bytes)
    {
        if (Md5 is null || Size < 0) return $"{BuildConst.fileListName} gives no valid MD5 and size for it";
        if (bytes.LongLength != Size) return $"size {bytes.LongLength} is not the listed {Size}";
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        return md5 == Md5 ? null : $"MD5 {md5} is not the listed {Md5}";
    }
}
