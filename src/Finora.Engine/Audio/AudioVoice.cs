namespace Finora.Engine.Audio;

/// <summary>One clip sounding through a source: its main clip, or one of its one-shots. Pooled by the mixer.</summary>
internal sealed class AudioVoice
{
    public bool Active;
    public bool Paused;
    public bool OneShot;
    public AudioSource? Source;
    public AudioClip? Clip;

    /// <summary>Read position in clip frames; fractional when the pitch or the sample rates differ.</summary>
    public double Position;

    /// <summary>Volume of a one-shot relative to its source (1 for the main clip).</summary>
    public float VolumeScale = 1f;

    /// <summary>Start order, so the oldest one-shot gives its place up when every voice is busy.</summary>
    public long Started;

    public void Clear()
    {
        Active = false;
        Paused = false;
        OneShot = false;
        Source = null;
        Clip = null;
        Position = 0;
        VolumeScale = 1f;
    }
}
