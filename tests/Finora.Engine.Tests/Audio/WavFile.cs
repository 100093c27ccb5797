/*
 * Assembles a WAV file in memory from a format chunk, an optional extra chunk and the sample data.
 * The chunks go to a separate buffer first, because the RIFF header in front of them needs their
 * total size. Arguments are written unchecked, so tests can also build files that a decoder must
 * refuse.
 */
using System.Buffers.Binary;
using System.Text;

namespace Finora.Engine.Tests.Audio;

/// <summary>Builds small RIFF/WAVE files for decoder tests.</summary>
public static class WavFile
{
    public static byte[] Build(ushort format, int channels, int rate, int bits, byte[] samples, bool extensible = false, byte[]? extraChunk = null)
    {
        using var output = new MemoryStream();
        var fmt = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        // Multiplying before dividing keeps formats below 8 bits meaningful: 8000 × 1 × 4 / 8 =
        // 4000, whereas 4 / 8 first would give 0.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            // 22 is the number of extension bytes after this field: 16 + 2 + 22 = 40. The real
            // format code then opens the sub-format at offset 24.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), format);
        }
        var body = new MemoryStream();
        Chunk(body, "fmt ", fmt);
        if (extraChunk != null) Chunk(body, "LIST", extraChunk);
        Chunk(body, "data", samples);
        output.Write("RIFF"u8);
        // The RIFF size also covers the four letters "WAVE", hence the 4.
        output.Write(BitConverter.GetBytes((uint)(body.Length + 4)));
        output.Write("WAVE"u8);
        body.WriteTo(output);
        return output.ToArray();
    }

    /// <summary>16-bit PCM from sample values.</summary>
    public static byte[] Pcm16(int channels, int rate, params short[] values) =>
        Build(1, channels, rate, 16, values.SelectMany(v => BitConverter.GetBytes(v)).ToArray());

    private static void Chunk(Stream output, string id, byte[] data)
    {
        output.Write(Encoding.ASCII.GetBytes(id));
        output.Write(BitConverter.GetBytes((uint)data.Length));
        output.Write(data);
        // Chunks start on even offsets. The pad byte is not counted in the size: 3 data bytes
        // declare 3 but occupy 4.
        if (data.Length % 2 == 1) output.WriteByte(0);
    }
}
