using System.Globalization;

/// <summary>Generates unique text identifiers from a prefix, the local date and time, and an id or a random number.</summary>
public static class UniqueData
{
    private static readonly object s_Lock = new();

    /// <summary>mark + date + digits of the clock + a 10-digit number (27 characters after mark).</summary>
    public static string Gener(string mark, int timeType, int id)
    {
        lock (s_Lock) return Gener(mark, timeType, id, DateTime.Now, NextRandom(), NextRandom());
    }

    /// <summary>mark + date + digits of the clock and a 10- or 19-digit number (33 characters after mark).</summary>
    public static string GenerLong(string mark, int timeType, long id)
    {
        lock (s_Lock) return GenerLong(mark, timeType, id, DateTime.Now, NextRandom(), NextRandom());
    }

    internal static string Gener(string mark, int timeType, int id, DateTime now, int r, int r2)
    {
        var (datePart, fill) = DatePart(now, timeType);
        var n = ClockDigits(now, r);
        var number = id <= 0 ? Abs(r2).ToString(CultureInfo.InvariantCulture) : id.ToString(CultureInfo.InvariantCulture);
        return mark + datePart + Last(n, fill + 3) + number.PadLeft(10, '0');
    }

    internal static string GenerLong(string mark, int timeType, long id, DateTime now, int r, int r2)
    {
        var (datePart, fill) = DatePart(now, timeType);
        var n = ClockDigits(now, r);
        if (id <= 0)
            return mark + datePart + Abs(r2).ToString(CultureInfo.InvariantCulture).PadLeft(10, '0') + Last(n, fill + 9);
        return mark + datePart + Last(n, fill) + id.ToString(CultureInfo.InvariantCulture).PadLeft(19, '0');
    }

    private static (string DatePart, int Fill) DatePart(DateTime now, int timeType)
    {
        var (pattern, fill) = timeType switch
        {
            1 => ("yyyyMMdd", 6),
            2 => ("yyyyMMddHH", 4),
            3 => ("yyyyMMddHHmm", 2),
            _ => ("yyyyMMddHHmmss", 0),
        };
        return (now.ToString(pattern, CultureInfo.InvariantCulture), fill);
    }

    private static string ClockDigits(DateTime now, int r) => (now.Ticks - r).ToString(CultureInfo.InvariantCulture);

    private static string Last(string digits, int count) => count <= 0 ? "" : digits.Substring(Math.Max(0, digits.Length - count));

    // int.MinValue has no positive counterpart and stays negative (11 characters).
    private static int Abs(int value) => value == int.MinValue ? value : Math.Abs(value);

    private static int NextRandom() => Guid.NewGuid().GetHashCode();
}
