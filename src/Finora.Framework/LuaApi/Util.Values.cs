using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Pelo;

public static partial class Util
{
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a float rounded to 2 decimal places, halves to even.</summary>
    public static float Float(object o) => (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    private static readonly System.Random Generator = new();

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Random(int min, int max) => max <= min ? min : Generator.Next(min, max);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Random(float min, float max) => min + (max - min) * (Generator.Next(0, (1 << 24) + 1) / (float)(1 << 24));

    /// <summary>What follows the last "_" ("fish_12_345" → "345"); the text itself without one.</summary>
    public static string Uid(string uid)
    {
        var last = uid.LastIndexOf('_');
        return last < 0 ? uid : uid[(last + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>MD5 of the UTF-8 bytes, as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>MD5 of the file, as 32 lower-case hexadecimal digits; any failure raises "md5file() fail, error:" + its message.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static bool CheckRuntimeFile() => false;

    public static bool CheckEnvironment() => true;
}
