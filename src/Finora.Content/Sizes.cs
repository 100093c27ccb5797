/*
 * Formats byte counts the same in every culture: 1023 gives "1023 B" and 1536 gives "1.5 KiB".
 */
using System.Globalization;

namespace Finora.Content;

/// <summary>Byte counts for progress lines.</summary>
internal static class Sizes
{
    public static string Text(long bytes) => bytes < 1024
        ? bytes.ToString(CultureInfo.InvariantCulture) + " B"
        : (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KiB";
}
