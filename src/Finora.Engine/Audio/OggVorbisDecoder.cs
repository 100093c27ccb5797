/*
 * Decodes a complete in-memory Ogg Vorbis file into an interleaved float clip. It checks the
 * signature, pulls samples through NVorbis in chunks until a read returns nothing, and turns the
 * decoder's various failures into InvalidDataException.
 */
namespace Finora.Engine.Audio;

/// <summary>Ogg Vorbis files, decoded whole through NVorbis.</summary>
internal static class OggVorbisDecoder
{
    /// <summary>
    /// Counted in frames, so a stereo buffer holds 8192 floats.
    /// </summary>
    private const int ChunkFrames = 4096;

    /// <summary>
    /// Tests the signature only; a match doesn't prove that the stream holds Vorbis audio.
    /// </summary>
    public static bool LooksLikeOgg(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    public static AudioClip Decode(byte[] bytes, string name)
    {
        if (!LooksLikeOgg(bytes)) throw new InvalidDataException("not an Ogg file (no OggS page header)");
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var samples = new List<float>();
            var buffer = new float[ChunkFrames * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) samples.AddRange(buffer.AsSpan(0, read));
            // This runs inside the try, so an argument rejected by the clip's own checks also
            // surfaces as InvalidDataException.
            return AudioClip.Create(name, samples.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or EndOfStreamException or IndexOutOfRangeException)
        {
            // NVorbis reports broken streams with several exception types.
            throw new InvalidDataException($"Ogg Vorbis data could not be decoded: {e.Message}", e);
        }
    }
}
