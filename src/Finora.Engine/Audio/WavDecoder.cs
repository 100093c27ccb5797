/*
 * Walks the chunks of a RIFF/WAVE file, remembers the format chunk and converts the first data
 * chunk into interleaved floats for a clip. The format has to come before the data, because it
 * tells how the bytes are read; other chunks are skipped. Malformed files raise
 * InvalidDataException and unsupported encodings NotSupportedException.
 */
using System.Buffers.Binary;

namespace Finora.Engine.Audio;

/// <summary>RIFF/WAVE files: PCM of 8 or 16 bits and IEEE float of 32 bits, plain or in the extensible header.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Marks a header whose real format lies further in; ReadFormat replaces it, so Samples never
    /// sees this tag.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// Bytes 4 to 7, the RIFF size, are not compared.
    /// </summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8);

    public static AudioClip Decode(byte[] bytes, string name)
    {
        var data = bytes.AsSpan();
        if (!LooksLikeWav(data)) throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");

        (ushort Format, int Channels, int Rate, int Bits)? format = null;
        var position = 12;
        // Each chunk needs 8 bytes for its id and size; a shorter remainder ends the walk. A
        // 5-byte body at 20 puts the next chunk at 26, after one padding byte.
        while (position + 8 <= data.Length)
        {
            var id = data.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(position + 4, 4));
            var body = position + 8;
            // Compared unsigned and before the cast to int, so a huge declared size is rejected
            // here instead of turning negative in the slice.
            if (size > (uint)(data.Length - body))
                throw new InvalidDataException($"WAV chunk \"{System.Text.Encoding.ASCII.GetString(id)}\" declares {size} bytes but only {data.Length - body} remain");
            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8)) format = ReadFormat(chunk);
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } f) throw new InvalidDataException("WAV data chunk comes before its fmt chunk");
                // Returns at the first data chunk, so anything after it is not read.
                return AudioClip.Create(name, Samples(chunk, f.Format, f.Channels, f.Bits), f.Channels, f.Rate);
            }
            // Chunks are padded to an even length.
            position = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException(format is null ? "WAV file has no fmt chunk" : "WAV file has no data chunk");
    }

    /// <summary>
    /// Reads the tag at offset 0, channels at 2, rate at 4 and bits at 14. The fields between rate
    /// and bits are skipped, as Samples works out the frame size itself.
    /// </summary>
    private static (ushort, int, int, int) ReadFormat(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 16) throw new InvalidDataException($"WAV fmt chunk is {chunk.Length} bytes, fewer than 16");
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        // The extensible header carries the real format in the first two bytes of its sub-format GUID.
        if (tag == FormatExtensible)
        {
            if (chunk.Length < 26) throw new InvalidDataException("WAV extensible fmt chunk is too short");
            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }
        if (channels == 0) throw new InvalidDataException("WAV file has no channels");
        if (rate <= 0) throw new InvalidDataException($"WAV sample rate {rate} is not positive");
        // Samples relies on this check: past it, PCM that isn't 8-bit must be 16-bit, and anything
        // else is 32-bit float.
        var supported = tag == FormatPcm && bits is 8 or 16 || tag == FormatFloat && bits == 32;
        if (!supported)
            throw new NotSupportedException($"WAV encoding {Describe(tag)} with {bits} bits is not supported (PCM 8 or 16 bits and IEEE float 32 bits are)");
        return (tag, channels, rate, bits);
    }

    private static float[] Samples(ReadOnlySpan<byte> chunk, ushort format, int channels, int bits)
    {
        // For 16-bit stereo this is 4 bytes, so a 10-byte chunk gives 2 frames and 4 samples. It
        // can't be zero, since ReadFormat ensures at least one channel and 8 bits.
        var frameBytes = bits / 8 * channels;
        // A trailing partial frame is cut off rather than read as noise.
        var frames = chunk.Length / frameBytes;
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            // 8-bit PCM is unsigned around 128, so 0 becomes -1 and 128 becomes 0. 16-bit PCM is
            // signed, so -32768 becomes -1 and 32767 lands just under 1. Floats are taken as
            // stored, without clamping.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (chunk[i] - 128) / 128f,
                (FormatPcm, _) => BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..]) / 32768f,
                _ => BinaryPrimitives.ReadSingleLittleEndian(chunk[(i * 4)..]),
            };
        }
        return samples;
    }

    private static string Describe(ushort tag) => tag switch
    {
        FormatPcm => "PCM",
        FormatFloat => "IEEE float",
        2 => "ADPCM (0x0002)",
        6 => "A-law (0x0006)",
        7 => "mu-law (0x0007)",
        0x55 => "MPEG layer 3 (0x0055)",
        _ => $"0x{tag:X4}",
    };
}
