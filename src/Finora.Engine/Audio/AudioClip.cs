namespace Finora.Engine.Audio;

/// <summary>Decoded audio: interleaved float samples in [-1, 1], <see cref="channels"/> per frame.</summary>
public class AudioClip : Object
{
    private readonly float[] _data;

    private AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        this.name = name;
        _data = interleaved;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>Samples per channel (frames).</summary>
    public int samples => _data.Length / channels;

    public int channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    /// <summary>Duration in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved samples, read by the mixer.</summary>
    internal ReadOnlySpan<float> Data => _data;

    /// <summary>Backend-owned playable sound; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A clip over interleaved samples; the length must be a whole number of frames.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "an audio clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "an audio clip needs a positive sample rate");
        if (interleaved.Length % channels != 0) throw new ArgumentException($"{interleaved.Length} samples are not a whole number of {channels}-channel frames", nameof(interleaved));
        return new AudioClip(name ?? "", interleaved, channels, frequency);
    }

    /// <summary>
    /// Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>,
    /// wrapping round to the start when the clip ends (as looping playback reads it); false for an empty clip
    /// or an offset outside it.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_data.Length == 0 || offsetSamples < 0 || offsetSamples >= samples)
        {
            Debug.LogError($"AudioClip.GetData: offset {offsetSamples} is outside the clip \"{name}\" of {samples} samples");
            return false;
        }
        var source = offsetSamples * channels;
        for (var written = 0; written < data.Length;)
        {
            var count = Math.Min(data.Length - written, _data.Length - source);
            Array.Copy(_data, source, data, written, count);
            written += count;
            source = 0;
        }
        return true;
    }
}
