/*
 * Builds a complete WAV file in memory: a fixed 44-byte header, then the samples in the order
 * given, each as a little-endian 16-bit integer.
 */
using System.Buffers.Binary;

namespace Finora.Engine.Audio;

/// <summary>Writes interleaved float samples as a 16-bit PCM RIFF/WAVE file (what <see cref="WavDecoder"/> reads).</summary>
public static class WavWriter
{
    private const int HeaderBytes = 44;

    public static byte[] Pcm16(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        // Must come before the frame check below, whose remainder would divide by zero for 0
        // channels.
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a WAV file needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "a WAV file needs a positive sample rate");
        // Five samples for two channels throw here; an empty span passes and gives a file of the
        // header alone.
        if (interleaved.Length % channels != 0) throw new ArgumentException($"{interleaved.Length} samples are not a whole number of {channels}-channel frames", nameof(interleaved));
        var dataBytes = interleaved.Length * 2;
        var file = new byte[HeaderBytes + dataBytes];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 4 samples make 8 data bytes, a 52-byte
        // file and 44 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], HeaderBytes - 8 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < interleaved.Length; i++)
        {
            var v = Math.Clamp(interleaved[i], -1f, 1f);
            // Clamping first keeps the cast within 16 bits; the scale is symmetric, so 1 gives
            // 32767 and -1 gives -32767.
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return file;
    }
}
