using System.Runtime.CompilerServices;
namespace Finora.Lua.Modules.Pb;

/// <summary>Reads protocol-buffer wire values from bytes that stay in place (a Lua string, a pinned array).</summary>
internal unsafe struct PbReader
{
    public readonly byte* Start;
    public int Pos;
    public int End;

    public PbReader(byte* start, int pos, int end)
    {
        Start = start;
        Pos = pos;
        End = end;
    }

    public readonly bool AtEnd => Pos >= End;
    public readonly int Left => End - Pos;

    /// <summary>A varint; false (cursor unchanged) when the bytes end inside it or it is longer than ten bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryVarint(out ulong value)
    {
        if (Pos < End && Start[Pos] < 0x80)
        {
            value = Start[Pos++];
            return true;
        }
        return TryLongVarint(out value);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TryLongVarint(out ulong value)
    {
        value = 0;
        var p = Pos;
        for (var shift = 0; shift < 70 && p < End; shift += 7)
        {
            var b = Start[p++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                Pos = p;
                return true;
            }
        }
        value = 0;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryFixed32(out uint value)
    {
        if (End - Pos < 4) { value = 0; return false; }
        value = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(Start + Pos, 4));
        Pos += 4;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryFixed64(out ulong value)
    {
        if (End - Pos < 8) { value = 0; return false; }
        value = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(Start + Pos, 8));
        Pos += 8;
        return true;
    }

    /// <summary>A length-delimited value: its offset and length; false when the bytes end first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryLength(out int offset, out int length)
    {
        var before = Pos;
        if (!TryVarint(out var n) || n > (ulong)(End - Pos))
        {
            Pos = before;
            offset = length = 0;
            return false;
        }
        offset = Pos;
        length = (int)n;
        Pos += length;
        return true;
    }

    /// <summary>Skips the value of a field of the given wire type (groups with their contents); false on bad bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TrySkip(int wireType, int fieldNumber, int depth = 0)
    {
        switch (wireType)
        {
            case PbWire.Varint: return TryVarint(out _);
            case PbWire.Fixed64: return TryFixed64(out _);
            case PbWire.Bytes: return TryLength(out _, out _);
            case PbWire.Fixed32: return TryFixed32(out _);
            case PbWire.StartGroup:
                if (depth > PbWire.MaxDepth) return false;
                while (TryVarint(out var tag))
                {
                    var type = (int)(tag & 7);
                    if (type == PbWire.EndGroup) return (int)(tag >> 3) == fieldNumber;
                    if (!TrySkip(type, (int)(tag >> 3), depth + 1)) return false;
                }
                return false;
            default: return false;
        }
    }
}

/// <summary>Wire types, zig-zag and the limits shared by the encoder, the decoder, slices and buffers.</summary>
internal static class PbWire
{
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int Bytes = 2;
    public const int StartGroup = 3;
    public const int EndGroup = 4;
    public const int Fixed32 = 5;

    /// <summary>Deepest nesting of messages the encoder and decoder follow.</summary>
    public const int MaxDepth = 100;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int VarintSize(ulong v)
    {
        var n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }
}
