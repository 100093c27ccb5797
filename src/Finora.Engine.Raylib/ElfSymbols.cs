/*
 * Locates a library's internal functions by walking its ELF section headers: for each symbol
 * table, Find slices out the entries and the linked string table, then matches names against the
 * wanted set. The helpers return slices of the one loaded file, not copies. A wrong format or a
 * section outside the file throws, which GlfwInputHooks catches to fall back to per-frame input.
 */
using System.Buffers.Binary;
using System.Text;

namespace Finora.Engine.Raylib;

/// <summary>
/// Reads the addresses of named functions from the full symbol table (".symtab") of a 64-bit
/// little-endian ELF shared library: functions the library uses inside but does not export.
/// </summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int SymbolSize = 24;

    private static ReadOnlySpan<byte> Magic => [0x7F, (byte)'E', (byte)'L', (byte)'F'];

    /// <summary>Each found name with its value (the offset from the library's load address); names not in the table are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlySet<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var elf = File.ReadAllBytes(path);
        var span = elf.AsSpan();
        // The length test must come first: it keeps the fixed header reads below, up to 0x3D, in
        // bounds.
        if (elf.Length < 64 || !span[..4].SequenceEqual(Magic) || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");

        var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = span.Slice(sectionsAt + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var symbols = Section(span, header);
            // A symbol table header holds at 0x28 the index of the section with its names.
            var linked = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var strings = Section(span, span.Slice(sectionsAt + linked * sectionSize, sectionSize));
            for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                var name = NameAt(strings, (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                if (name.Length == 0) continue;
                var text = Encoding.ASCII.GetString(name);
                // If a name occurs twice, the later entry's value wins.
                if (names.Contains(text)) found[text] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header)
    {
        // An offset or size beyond int range throws here instead of wrapping to a wrong position.
        var offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]));
        var size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
        return elf.Slice(offset, size);
    }

    private static ReadOnlySpan<byte> NameAt(ReadOnlySpan<byte> strings, int offset)
    {
        // As uint a negative offset becomes huge, so one comparison rejects both ends; Find skips
        // the empty result.
        if ((uint)offset >= (uint)strings.Length) return default;
        var rest = strings[offset..];
        var end = rest.IndexOf((byte)0);
        // Offset 1 in "\0abc\0" gives "abc"; an unterminated name runs to the table's end.
        return end < 0 ? rest : rest[..end];
    }
}
