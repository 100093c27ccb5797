/*
 * Feeds WAV bytes built in memory and an Ogg fixture from disk to AudioClipDecoder.Decode. The
 * resulting clip is checked for its layout and its float samples, read through GetData. Because
 * WavFile writes chosen sample values, WAV results can be compared exactly, while the lossy Ogg
 * tone is checked within ranges. A second table lists inputs that must be refused and the text
 * each error must contain.
 */
using System.Runtime.CompilerServices;

namespace Finora.Engine.Tests.Audio;

public sealed class AudioClipDecoderTests
{
    /// <summary>0.1 s of a 440 Hz tone at 22050 Hz, left and right in opposite phase, encoded by oggenc -q 2.</summary>
    private static byte[] OggTone([CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "tone-440hz-stereo.ogg"));

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 64 becomes (64 - 128) / 128 = -0.5. 16-bit samples
    /// are divided by 32768, so 16384 becomes 0.5. In the last row a stereo frame takes four bytes,
    /// so the lone fifth byte is dropped.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> Encodings => new()
    {
        { "PCM 8-bit", WavFile.Build(1, 1, 8000, 8, [0, 128, 255, 64]), 1, [-1f, 0f, 127 / 128f, -0.5f] },
        { "PCM 16-bit stereo", WavFile.Pcm16(2, 44100, short.MinValue, 16384, 0, -16384), 2, [-1f, 0.5f, 0f, -0.5f] },
        { "IEEE float", WavFile.Build(3, 1, 48000, 32, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-1f)]), 1, [0.25f, -1f] },
        { "extensible PCM", WavFile.Build(1, 1, 8000, 16, [0x00, 0x40], extensible: true), 1, [0.5f] },
        { "odd-sized chunk before data", WavFile.Build(1, 1, 8000, 16, [0xFF, 0x7F], extraChunk: [1, 2, 3]), 1, [32767 / 32768f] },
        { "partial last frame cut off", WavFile.Build(1, 2, 8000, 16, [0, 0x40, 0, 0xC0, 0x11]), 2, [0.5f, -0.5f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Wav_encodings_decode_to_interleaved_floats(string encoding, byte[] wav, int channels, float[] expected)
    {
        var clip = AudioClipDecoder.Decode(wav, AudioType.WAV, "shot");

        // The expected values are interleaved, whereas clip.samples counts frames, so two channels
        // halve the number.
        var frames = expected.Length / channels;
        Assert.Equal((channels, frames), (clip.channels, clip.samples));
        var read = new float[expected.Length];
        Assert.True(clip.GetData(read, 0), encoding);
        // Exact comparison works because the expected values are all fractions over powers of two,
        // which a float holds without rounding.
        Assert.Equal(expected, read);
        Assert.Equal("shot", clip.name);
    }

    [Fact]
    public void Length_is_samples_over_frequency_and_get_data_wraps_from_an_offset()
    {
        // Four samples at a rate of 4 Hz last exactly one second.
        var clip = AudioClipDecoder.Decode(WavFile.Pcm16(1, 4, 0, 8192, 16384, 24576), AudioType.WAV);

        Assert.Equal((4, 4, 1f), (clip.samples, clip.frequency, clip.length));
        var read = new float[6];
        // The offset is counted in samples: reading starts at the third value, 0.5, and goes on
        // from the beginning after the fourth.
        Assert.True(clip.GetData(read, 2));
        Assert.Equal([0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f], read);
        // The sink has to exist before the failing calls to catch their messages. Offset 4 equals
        // the sample count and is already outside.
        using var log = new CaptureLogSink();
        Assert.False(clip.GetData(read, 4));
        Assert.False(clip.GetData(read, -1));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("outside the clip"));
    }

    [Fact]
    public void Ogg_vorbis_decodes_through_the_stated_type_and_by_sniffing()
    {
        foreach (var type in new[] { AudioType.OGGVORBIS, AudioType.UNKNOWN })
        {
            var clip = AudioClipDecoder.Decode(OggTone(), type, "tone");

            Assert.Equal((2, 22050), (clip.channels, clip.frequency));
            // 0.1 s at 22050 Hz is 2205 frames, so no encoder padding may be left in the clip.
            Assert.Equal(2205, clip.samples);
            Assert.InRange(clip.length, 0.099f, 0.101f);
            var data = new float[clip.samples * 2];
            clip.GetData(data, 0);
            // A real tone, not silence: peaks near the encoded amplitude, channels in opposite phase.
            Assert.InRange(data.Where((_, i) => i % 2 == 0).Max(), 0.3f, 0.45f);
            // Indexes 200 and 201 are the left and right samples of frame 100. Opposite phases
            // cancel, leaving only the coding error.
            Assert.InRange(data[200] + data[201], -0.05f, 0.05f);
        }
    }

    [Fact]
    public void Unknown_type_sniffs_wav_too()
    {
        Assert.Equal(3, AudioClipDecoder.Decode(WavFile.Pcm16(1, 8000, 1, 2, 3), AudioType.UNKNOWN).samples);
    }

    /// <summary>
    /// Cutting 2 bytes from a file with two samples leaves a data chunk that declares 4 bytes and
    /// holds 2. Cutting 8 from one without samples removes the whole data chunk, its four-byte id
    /// and four-byte size.
    /// </summary>
    public static TheoryData<string, byte[], AudioType, string> Refused => new()
    {
        { "not a wav", "hello world!"u8.ToArray(), AudioType.WAV, "not a WAV file" },
        { "ogg bytes as wav", OggTone(), AudioType.WAV, "not a WAV file" },
        { "wav bytes as ogg", WavFile.Pcm16(1, 8000, 1), AudioType.OGGVORBIS, "not an Ogg file" },
        { "broken ogg", [.. "OggS"u8, .. new byte[60]], AudioType.OGGVORBIS, "Ogg Vorbis data could not be decoded" },
        { "24-bit pcm", WavFile.Build(1, 1, 8000, 24, [0, 0, 0]), AudioType.WAV, "WAV encoding PCM with 24 bits is not supported" },
        { "adpcm", WavFile.Build(2, 1, 8000, 4, [0, 0]), AudioType.WAV, "ADPCM" },
        { "mp3 in wav", WavFile.Build(0x55, 1, 8000, 0, [0, 0]), AudioType.WAV, "MPEG layer 3" },
        { "no channels", WavFile.Build(1, 0, 8000, 16, [0, 0]), AudioType.WAV, "no channels" },
        { "data chunk past the end", WavFile.Pcm16(1, 8000, 1, 2)[..^2], AudioType.WAV, "declares 4 bytes but only 2 remain" },
        { "no data chunk", WavFile.Pcm16(1, 8000)[..^8], AudioType.WAV, "no data chunk" },
        { "mpeg", [0xFF, 0xFB, 0x90, 0x00], AudioType.MPEG, "audio type MPEG is not supported" },
        { "unknown bytes", [1, 2, 3, 4], AudioType.UNKNOWN, "neither WAV nor Ogg Vorbis" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_or_unsupported_audio_fails_with_a_clear_error(string what, byte[] data, AudioType type, string message)
    {
        var error = Assert.ThrowsAny<Exception>(() => AudioClipDecoder.Decode(data, type));

        // Either exception type is accepted; the message is what tells the cases apart.
        Assert.True(error is InvalidDataException or NotSupportedException, what);
        Assert.Contains(message, error.Message);
    }
}
