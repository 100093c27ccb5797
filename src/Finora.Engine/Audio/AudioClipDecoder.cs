namespace Finora.Engine.Audio;

/// <summary>Turns audio file bytes of a given <see cref="AudioType"/> into an <see cref="AudioClip"/>.</summary>
public static class AudioClipDecoder
{
    /// <summary>
    /// Decodes WAV or Ogg Vorbis (UNKNOWN picks by the file's header). Throws InvalidDataException for
    /// malformed data and NotSupportedException for other formats.
    /// </summary>
    public static AudioClip Decode(byte[] data, AudioType audioType, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (audioType == AudioType.UNKNOWN)
        {
            if (WavDecoder.LooksLikeWav(data)) audioType = AudioType.WAV;
            else if (OggVorbisDecoder.LooksLikeOgg(data)) audioType = AudioType.OGGVORBIS;
            else throw new InvalidDataException("audio data is neither WAV nor Ogg Vorbis");
        }
        return audioType switch
        {
            AudioType.WAV => WavDecoder.Decode(data, name),
            AudioType.OGGVORBIS => OggVorbisDecoder.Decode(data, name),
            _ => throw new NotSupportedException($"audio type {audioType} is not supported (WAV and OGGVORBIS are)"),
        };
    }
}
