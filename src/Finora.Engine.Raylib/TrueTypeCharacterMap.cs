/*
 * Finds the character map in a font's bytes once, then answers lookups straight from those bytes
 * without building a table. Read rejects collections and turns parse failures into an error text,
 * while Parse picks one subtable and stores its position and format. Has then sends each code
 * point to the search for that format. All reads go through U16 and U32, whose slicing throws when
 * an offset leaves the data; Read and Has rely on that exception as their bounds check.
 */
using System.Buffers.Binary;

namespace Finora.Engine.Raylib;

/// <summary>
/// Which code points a TrueType/OpenType file has glyphs for, read from its 'cmap' table
/// (Unicode subtables of format 4 or 12). raylib cannot tell a missing glyph from a blank one,
/// so the backend asks this before choosing the font a character is drawn with.
/// </summary>
internal sealed class TrueTypeCharacterMap
{
    private readonly ReadOnlyMemory<byte> _data;
    /// <summary>
    /// Counted from the start of the file, not from the cmap table, so lookups add to it directly.
    /// </summary>
    private readonly int _subtable;
    private readonly int _format;

    private TrueTypeCharacterMap(ReadOnlyMemory<byte> data, int subtable, int format)
    {
        _data = data;
        _subtable = subtable;
        _format = format;
    }

    /// <summary>The map of a font file's bytes, or null (with <paramref name="error"/>) when it has no usable one.</summary>
    public static TrueTypeCharacterMap? Read(ReadOnlyMemory<byte> data, out string? error)
    {
        error = null;
        if (data.Span.StartsWith("ttcf"u8))
        {
            error = "font collections (.ttc) cannot be opened by raylib; use a single .ttf/.otf";
            return null;
        }
        try
        {
            var map = Parse(data);
            if (map == null) error = "no Unicode character map (not a TrueType/OpenType font raylib can open)";
            return map;
        }
        catch (ArgumentOutOfRangeException)
        {
            error = "truncated or damaged font file";
            return null;
        }
    }

    public bool Has(int codepoint)
    {
        try { return _format == 12 ? HasFormat12(codepoint) : HasFormat4(codepoint); }
        catch (ArgumentOutOfRangeException) { return false; }
    }

    private static TrueTypeCharacterMap? Parse(ReadOnlyMemory<byte> memory)
    {
        var data = memory.Span;
        var tableCount = U16(data, 4);
        var cmap = -1;
        for (var i = 0; i < tableCount; i++)
        {
            // Table records are 16 bytes each after a 12-byte header, with the table's file offset
            // at byte 8: record 2 starts at 44 and its offset is read at 52.
            var record = 12 + 16 * i;
            if (data.Slice(record, 4).SequenceEqual("cmap"u8)) cmap = (int)U32(data, record + 8);
        }
        if (cmap < 0) return null;

        // Prefer the full-repertoire subtable (format 12), then the BMP one (format 4).
        int best = -1, bestFormat = 0;
        var subtableCount = U16(data, cmap + 2);
        for (var i = 0; i < subtableCount; i++)
        {
            var record = cmap + 4 + 8 * i;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var offset = cmap + (int)U32(data, record + 4);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            var format = U16(data, offset);
            // The first format 12 subtable replaces a format 4 found earlier; format 4 is taken
            // only while nothing is chosen.
            if (format == 12 && bestFormat != 12) (best, bestFormat) = (offset, 12);
            else if (format == 4 && bestFormat == 0) (best, bestFormat) = (offset, 4);
        }
        return best < 0 ? null : new TrueTypeCharacterMap(memory, best, bestFormat);
    }

    private bool HasFormat12(int codepoint)
    {
        var groups = (int)U32(_data.Span, _subtable + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            // Halving works only because the format stores its groups in ascending code point
            // order.
            var mid = (lo + hi) >> 1;
            var group = _subtable + 16 + 12 * mid;
            var start = U32(_data.Span, group);
            var end = U32(_data.Span, group + 4);
            if (codepoint < start) hi = mid - 1;
            else if (codepoint > end) lo = mid + 1;
            else return U32(_data.Span, group + 8) + (codepoint - start) != 0;
        }
        return false;
    }

    private bool HasFormat4(int codepoint)
    {
        if (codepoint > 0xFFFF) return false;
        var data = _data.Span;
        var segments = U16(data, _subtable + 6) / 2;
        var ends = _subtable + 14;
        // Two padding bytes separate the end codes from the start codes. With 3 segments the
        // arrays begin at 14, 22, 28 and 34 from the subtable.
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        for (var i = 0; i < segments; i++)
        {
            if (codepoint > U16(data, ends + 2 * i)) continue;
            var start = U16(data, starts + 2 * i);
            // Segments are ordered by end code, so the first one ending at or after the code point
            // is the only candidate; starting above it means a gap.
            if (codepoint < start) return false;
            var delta = U16(data, deltas + 2 * i);
            var rangeOffset = U16(data, rangeOffsets + 2 * i);
            // The sum wraps at 65536: code point 65 with delta 65507 gives glyph 36. Glyph 0 means
            // missing.
            if (rangeOffset == 0) return ((codepoint + delta) & 0xFFFF) != 0;
            // The range offset counts from its own position in the array, so offset 4 and the
            // segment's fourth character land 10 bytes past that entry.
            var glyphAt = rangeOffsets + 2 * i + rangeOffset + 2 * (codepoint - start);
            var glyph = U16(data, glyphAt);
            // Zero is tested before adding the delta, which would otherwise make a missing glyph
            // look present.
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
