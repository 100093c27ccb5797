namespace Finora.DevServer.Http;

/// <summary>One satisfiable byte range of a file, both ends inclusive.</summary>
public readonly record struct ByteRange(long First, long Last)
{
    public long Length => Last - First + 1;

    /// <summary>
    /// Parses a single-range "bytes=a-b", "bytes=a-" or "bytes=-n" header against a file length.
    /// Returns null for no header; <paramref name="satisfiable"/> is false for a range that lies outside the file
    /// or a header that cannot be read.
    /// </summary>
    public static ByteRange? Parse(string? header, long fileLength, out bool satisfiable)
    {
        satisfiable = true;
        if (string.IsNullOrWhiteSpace(header)) return null;
        satisfiable = false;
        const string unit = "bytes=";
        if (!header.StartsWith(unit, StringComparison.OrdinalIgnoreCase)) return null;
        var spec = header[unit.Length..].Trim();
        if (spec.Contains(',')) return null;
        var dash = spec.IndexOf('-');
        if (dash < 0) return null;
        var left = spec[..dash].Trim();
        var right = spec[(dash + 1)..].Trim();
        if (left.Length == 0)
        {
            if (!long.TryParse(right, out var suffix) || suffix <= 0 || fileLength == 0) return null;
            satisfiable = true;
            return new ByteRange(Math.Max(0, fileLength - suffix), fileLength - 1);
        }
        if (!long.TryParse(left, out var first) || first < 0 || first >= fileLength) return null;
        var last = fileLength - 1;
        if (right.Length > 0)
        {
            if (!long.TryParse(right, out last) || last < first) return null;
            last = Math.Min(last, fileLength - 1);
        }
        satisfiable = true;
        return new ByteRange(first, last);
    }
}
