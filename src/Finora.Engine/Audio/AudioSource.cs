namespace Finora.Engine.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> through the engine's mixer: one main clip (<see cref="clip"/>,
/// <see cref="Play"/>, optionally looping) and any number of overlapping one-shots. Volume, pitch and
/// mute apply at once to everything the source plays. Disabling the source stops it; enabling it
/// plays the clip again when <see cref="playOnAwake"/> is set.
/// </summary>
public class AudioSource : Behaviour
{
    private const float MaxPitch = 3f;

    private AudioClip? _clip;
    private double _startFrame;

    // Read by the mixer while it mixes, possibly on the device's thread.
    internal volatile float VolumeValue = 1f;
    internal volatile float PitchValue = 1f;
    internal volatile bool MuteValue;
    internal volatile bool LoopValue;

    private static AudioMixer Mixer => AudioMixer.Shared;

    /// <summary>The clip <see cref="Play"/> plays; assigning another one stops the one playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Mixer.Stop(this, all: false);
            _clip = value;
            _startFrame = 0;
        }
    }

    /// <summary>Volume in [0, 1] (values outside are clamped).</summary>
    public float volume
    {
        get => VolumeValue;
        set => VolumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, which also shifts the tone: 1 as recorded, 2 an octave up; clamped to [0, 3].</summary>
    public float pitch
    {
        get => PitchValue;
        set => PitchValue = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch);
    }

    /// <summary>Silences the source; its clips go on playing unheard.</summary>
    public bool mute
    {
        get => MuteValue;
        set => MuteValue = value;
    }

    /// <summary>The main clip starts again when it ends (one-shots never loop).</summary>
    public bool loop
    {
        get => LoopValue;
        set => LoopValue = value;
    }

    /// <summary>Play the clip as soon as the source is enabled (true by default).</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>True while the main clip or a one-shot of this source plays (false when paused or stopped).</summary>
    public bool isPlaying => Mixer.IsPlaying(this);

    /// <summary>
    /// Position in the main clip, in seconds. Set while playing to jump; set before <see cref="Play"/> to
    /// start there. Values outside the clip are clamped with an error.
    /// </summary>
    public float time
    {
        get
        {
            if (_clip is null) return 0f;
            var frame = Mixer.MainPosition(this) ?? _startFrame;
            return (float)(frame / _clip.frequency);
        }
        set => SetPosition(_clip is null ? 0 : (double)value * _clip.frequency, $"{value} s");
    }

    /// <summary>Position in the main clip in frames (samples per channel): <see cref="time"/> without rounding.</summary>
    public int timeSamples
    {
        get => _clip is null ? 0 : (int)(Mixer.MainPosition(this) ?? _startFrame);
        set => SetPosition(value, $"{value} samples");
    }

    /// <summary>Plays the clip from the start (or from a <see cref="time"/> set before), restarting it if it plays.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            Debug.LogWarning($"AudioSource.Play: \"{name}\" has no clip");
            return;
        }
        if (!CanPlay("Play")) return;
        Mixer.PlayMain(this, _clip, _startFrame);
        _startFrame = 0;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source already plays, at this volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Debug.LogError($"AudioSource.PlayOneShot: \"{name}\" was given no clip");
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        Mixer.PlayOneShot(this, clip, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale));
    }

    /// <summary>Stops the clip and every one-shot of this source; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        Mixer.Stop(this, all: true);
        _startFrame = 0;
    }

    /// <summary>Holds everything this source plays where it is.</summary>
    public void Pause() => Mixer.SetPaused(this, true);

    /// <summary>Goes on from where <see cref="Pause"/> held.</summary>
    public void UnPause() => Mixer.SetPaused(this, false);

    private void SetPosition(double frame, string asGiven)
    {
        if (_clip is null)
        {
            Debug.LogError($"AudioSource: \"{name}\" has no clip to set a position in");
            return;
        }
        if (!(frame >= 0 && frame < _clip.samples))
        {
            Debug.LogError($"AudioSource: position {asGiven} is outside the clip \"{_clip.name}\" of {_clip.length} s");
            frame = double.IsNaN(frame) || frame < 0 ? 0 : Math.Max(0, _clip.samples - 1);
        }
        if (!Mixer.Seek(this, frame)) _startFrame = frame;
    }

    internal override void OnEngineEnable()
    {
        if (playOnAwake && _clip is not null) Mixer.PlayMain(this, _clip, 0);
    }

    internal override void OnEngineDisable() => Stop();

    private bool CanPlay(string operation)
    {
        if (isActiveAndEnabled) return true;
        Debug.LogWarning($"AudioSource.{operation}: \"{name}\" is disabled or inactive and cannot play");
        return false;
    }
}
