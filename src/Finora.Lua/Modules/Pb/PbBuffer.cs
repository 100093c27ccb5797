using System.Runtime.CompilerServices;
using System.Buffers.Binary;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// Growable bytes in a pinned array (their address stays valid for <c>pb.unsafe.touserdata</c>): the Lua
/// <c>pb.Buffer</c>, and the scratch space <c>pb.encode</c> writes into.
/// </summary>
public sealed unsafe class PbBuffer
{
    private byte[] _bytes = GC.AllocateUninitializedArray<byte>(256, pinned: true);

    /// <summary>Bytes written so far.</summary>
    public int Length { get; private set; }

    /// <summary>The bytes written so far.</summary>
    public ReadOnlySpan<byte> Span => new(_bytes, 0, Length);

    /// <summary>Address of the first byte; stable until the buffer grows.</summary>
    internal byte* Pointer => (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _bytes[0]);

    /// <summary>Forgets the bytes, keeping the space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Clear() => Length = 0;

    /// <summary>Removes the bytes from <paramref name="offset"/> on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Truncate(int offset) => Length = offset;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int more)
    {
        if (Length + more <= _bytes.Length) return;
        var size = _bytes.Length;
        while (size < Length + more) size = checked(size * 2);
        var grown = GC.AllocateUninitializedArray<byte>(size, pinned: true);
        _bytes.AsSpan(0, Length).CopyTo(grown);
        _bytes = grown;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteByte(byte b)
    {
        Ensure(1);
        _bytes[Length++] = b;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint(ulong v)
    {
        Ensure(10);
        var b = _bytes;
        var n = Length;
        while (v >= 0x80)
        {
            b[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[n++] = (byte)v;
        Length = n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteTag(int number, int wireType) => WriteVarint(((ulong)(uint)number << 3) | (uint)wireType);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteFixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_bytes.AsSpan(Length), v);
        Length += 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteFixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_bytes.AsSpan(Length), v);
        Length += 8;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_bytes.AsSpan(Length));
        Length += bytes.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Reserves one byte for the length of what follows; <see cref="EndLength"/> fills it in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int BeginLength()
    {
        WriteByte(0);
        return Length;
    }

    /// <summary>Writes the length of everything since <paramref name="start"/> (from <see cref="BeginLength"/>) before it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void EndLength(int start)
    {
        var length = Length - start;
        if (length < 0x80)
        {
            _bytes[start - 1] = (byte)length;
            return;
        }
        InsertVarint(start - 1, (ulong)length, replace: 1);
    }

    /// <summary>Inserts the varint <paramref name="value"/> at <paramref name="offset"/>, replacing <paramref name="replace"/> bytes there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void InsertVarint(int offset, ulong value, int replace = 0)
    {
        var size = PbWire.VarintSize(value);
        var shift = size - replace;
        Ensure(Math.Max(shift, 0));
        var tail = Length - offset - replace;
        Buffer.BlockCopy(_bytes, offset + replace, _bytes, offset + size, tail);
        Length += shift;
        var n = offset;
        while (value >= 0x80)
        {
            _bytes[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _bytes[n] = (byte)value;
    }

    /// <inheritdoc />
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override string ToString() => $"pb.Buffer: {Length} bytes";
}
