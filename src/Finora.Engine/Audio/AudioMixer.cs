namespace Finora.Engine.Audio;

/// <summary>
/// Mixes the voices of every <see cref="AudioSource"/> into interleaved stereo floats at
/// <see cref="SampleRate"/>. An audio device pulls <see cref="Mix"/> from its own thread; without one
/// the player loop calls <see cref="Tick"/> each frame, which mixes the frame's share into a scratch
/// buffer so clips end on time and silence costs nothing. Mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    public const int Channels = 2;
    public const int DefaultSampleRate = 48000;

    /// <summary>Voices sounding at once; a one-shot beyond this replaces the oldest one-shot.</summary>
    public const int MaxVoices = 64;

    private const int ScratchFrames = 1024;

    private readonly object _gate = new();
    private readonly AudioVoice[] _voices = new AudioVoice[MaxVoices];
    private readonly float[] _scratch = new float[ScratchFrames * Channels];
    private double _owedFrames;
    private long _starts;
    private volatile bool _deviceAttached;

    private AudioMixer(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "the output sample rate must be positive");
        SampleRate = sampleRate;
        for (var i = 0; i < _voices.Length; i++) _voices[i] = new AudioVoice();
    }

    /// <summary>The mixer every source plays through.</summary>
    public static AudioMixer Shared { get; } = new();

    public int SampleRate { get; }

    /// <summary>Overall volume in [0, 1] (<see cref="AudioListener.volume"/>).</summary>
    internal float ListenerVolume { get; set; } = 1f;

    /// <summary>While true the output is silent and no voice moves on (<see cref="AudioListener.pause"/>).</summary>
    internal bool ListenerPaused { get; set; }

    /// <summary>True while a device pulls <see cref="Mix"/>; <see cref="Tick"/> then leaves the voices alone.</summary>
    public bool DeviceAttached
    {
        get => _deviceAttached;
        set
        {
            lock (_gate)
            {
                _deviceAttached = value;
                _owedFrames = 0;
            }
        }
    }

    /// <summary>Voices in use (for tests and diagnostics).</summary>
    public int ActiveVoices
    {
        get
        {
            lock (_gate)
            {
                var n = 0;
                foreach (var v in _voices) if (v.Active) n++;
                return n;
            }
        }
    }

    /// <summary>Stops every voice and restores the listener's defaults (a new engine world).</summary>
    internal void Reset()
    {
        lock (_gate)
        {
            foreach (var v in _voices) v.Clear();
            ListenerVolume = 1f;
            ListenerPaused = false;
            _owedFrames = 0;
        }
    }

    /// <summary>Writes the next <c>output.Length / 2</c> stereo frames, replacing what the span held.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (_gate)
        {
            if (ListenerPaused) return;
            var gain = Math.Clamp(ListenerVolume, 0f, 1f);
            foreach (var v in _voices)
            {
                if (v.Active && !v.Paused) MixVoice(v, output, gain);
            }
        }
        for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>Without a device, plays <paramref name="seconds"/> of every voice into nothing.</summary>
    public void Tick(double seconds)
    {
        if (_deviceAttached || !(seconds > 0)) return;
        _owedFrames += seconds * SampleRate;
        var frames = (int)_owedFrames;
        _owedFrames -= frames;
        while (frames > 0)
        {
            var n = Math.Min(frames, ScratchFrames);
            Mix(_scratch.AsSpan(0, n * Channels));
            frames -= n;
        }
    }

    /// <summary>Starts (or restarts) the main clip of <paramref name="source"/> at <paramref name="position"/> frames.</summary>
    internal void PlayMain(AudioSource source, AudioClip clip, double position)
    {
        lock (_gate)
        {
            var voice = FindMain(source) ?? Take();
            if (voice is null)
            {
                Debug.LogWarning($"AudioSource.Play: all {MaxVoices} voices are playing clips; \"{clip.name}\" on \"{source.name}\" is not played");
                return;
            }
            Start(voice, source, clip, oneShot: false, 1f, position);
        }
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        lock (_gate)
        {
            var voice = Take();
            if (voice is null)
            {
                Debug.LogWarning($"AudioSource.PlayOneShot: all {MaxVoices} voices are playing clips; \"{clip.name}\" on \"{source.name}\" is not played");
                return;
            }
            Start(voice, source, clip, oneShot: true, volumeScale, 0);
        }
    }

    /// <summary>Stops the main clip only (<paramref name="all"/> false) or every voice of the source.</summary>
    internal void Stop(AudioSource source, bool all)
    {
        lock (_gate)
        {
            foreach (var v in _voices)
            {
                if (v.Active && v.Source == source && (all || !v.OneShot)) v.Clear();
            }
        }
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        lock (_gate)
        {
            foreach (var v in _voices)
            {
                if (v.Active && v.Source == source) v.Paused = paused;
            }
        }
    }

    /// <summary>True while a voice of the source sounds (paused voices do not count).</summary>
    internal bool IsPlaying(AudioSource source)
    {
        lock (_gate)
        {
            foreach (var v in _voices)
            {
                if (v.Active && !v.Paused && v.Source == source) return true;
            }
            return false;
        }
    }

    /// <summary>The main clip's read position in frames, or null when it is not playing or paused.</summary>
    internal double? MainPosition(AudioSource source)
    {
        lock (_gate) return FindMain(source)?.Position;
    }

    /// <summary>Moves the main clip's read position; false when it is not playing or paused.</summary>
    internal bool Seek(AudioSource source, double position)
    {
        lock (_gate)
        {
            if (FindMain(source) is not { } v) return false;
            v.Position = position;
            return true;
        }
    }

    private AudioVoice? FindMain(AudioSource source)
    {
        foreach (var v in _voices)
        {
            if (v.Active && !v.OneShot && v.Source == source) return v;
        }
        return null;
    }

    /// <summary>A free voice, else the oldest one-shot, else null.</summary>
    private AudioVoice? Take()
    {
        AudioVoice? oldest = null;
        foreach (var v in _voices)
        {
            if (!v.Active) return v;
            if (v.OneShot && (oldest is null || v.Started < oldest.Started)) oldest = v;
        }
        return oldest;
    }

    private void Start(AudioVoice voice, AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double position)
    {
        voice.Clear();
        voice.Active = true;
        voice.Source = source;
        voice.Clip = clip;
        voice.OneShot = oneShot;
        voice.VolumeScale = volumeScale;
        voice.Position = position;
        voice.Started = ++_starts;
    }

    // Linear interpolation between neighbouring frames; a mono clip feeds both channels, a clip of
    // more than two channels its first two.
    private void MixVoice(AudioVoice voice, Span<float> output, float listenerGain)
    {
        var source = voice.Source!;
        var clip = voice.Clip!;
        var data = clip.Data;
        var frames = clip.samples;
        var channels = clip.channels;
        var loop = !voice.OneShot && source.LoopValue;
        if (frames == 0)
        {
            voice.Clear();
            return;
        }
        var gain = source.MuteValue ? 0f : source.VolumeValue * voice.VolumeScale * listenerGain;
        var step = source.PitchValue * clip.frequency / SampleRate;
        var position = voice.Position;
        for (var i = 0; i < output.Length; i += Channels)
        {
            if (position >= frames)
            {
                if (!loop) break;
                position %= frames;
            }
            var at = (int)position;
            var fraction = (float)(position - at);
            var next = at + 1 < frames ? at + 1 : loop ? 0 : at;
            var a = at * channels;
            var b = next * channels;
            var left = data[a] + (data[b] - data[a]) * fraction;
            var right = channels > 1 ? data[a + 1] + (data[b + 1] - data[a + 1]) * fraction : left;
            output[i] += left * gain;
            output[i + 1] += right * gain;
            position += step;
        }
        if (position >= frames && !loop) voice.Clear();
        else voice.Position = position;
    }
}
