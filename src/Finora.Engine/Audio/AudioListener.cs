namespace Finora.Engine.Audio;

/// <summary>
/// The ears of the scene. Its static <see cref="volume"/> and <see cref="pause"/> act on everything
/// every source plays (a settings screen's sound switch and volume slider set them).
/// </summary>
public class AudioListener : Behaviour
{
    /// <summary>Overall volume in [0, 1] (values outside are clamped); 1 by default.</summary>
    public static float volume
    {
        get => AudioMixer.Shared.ListenerVolume;
        set => AudioMixer.Shared.ListenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While true nothing is heard and every clip holds its place; false by default.</summary>
    public static bool pause
    {
        get => AudioMixer.Shared.ListenerPaused;
        set => AudioMixer.Shared.ListenerPaused = value;
    }
}
