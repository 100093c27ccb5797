using System.Buffers.Binary;

namespace Finora.DevServer.Game;

/// <summary>Frame and body layout shared by the dev server and its clients.</summary>
public static class GameProtocol
{
    /// <summary>Largest body a client accepts (its pooled buffers hold 65536 bytes).</summary>
    public const int MaxBody = 65536;

    /// <summary>Largest burst one request may ask for: a client's receive ring holds 1023 bodies.</summary>
    public const int MaxBurst = 1000;

    public static GameMessageId IdOf(ReadOnlySpan<byte> body) =>
        body.Length >= 2 ? (GameMessageId)BinaryPrimitives.ReadUInt16LittleEndian(body) : 0;
}

/// <summary>Writes one frame (length header, id, fields) into a caller's buffer without allocating.</summary>
public ref struct FrameWriter
{
    private readonly Span<byte> _frame;
    private int _length;

    public FrameWriter(Span<byte> frame, GameMessageId id)
    {
        _frame = frame;
        _length = 4;
        BinaryPrimitives.WriteUInt16LittleEndian(_frame[_length..], (ushort)id);
        _length += 2;
    }

    public FrameWriter Int32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_frame[_length..], value);
        _length += 4;
        return this;
    }

    public FrameWriter Int64(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(_frame[_length..], value);
        _length += 8;
        return this;
    }

    public FrameWriter Single(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_frame[_length..], value);
        _length += 4;
        return this;
    }

    public FrameWriter Byte(byte value)
    {
        _frame[_length++] = value;
        return this;
    }

    public FrameWriter Bytes(ReadOnlySpan<byte> value)
    {
        value.CopyTo(_frame[_length..]);
        _length += value.Length;
        return this;
    }

    public FrameWriter Fill(int count, byte value)
    {
        _frame.Slice(_length, count).Fill(value);
        _length += count;
        return this;
    }

    /// <summary>Writes the length header and returns the whole frame.</summary>
    public ReadOnlySpan<byte> Finish()
    {
        BinaryPrimitives.WriteInt32LittleEndian(_frame, _length - 4);
        return _frame[.._length];
    }
}
