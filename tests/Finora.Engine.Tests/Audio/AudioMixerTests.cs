/*
 * Plays short clips through the shared mixer and compares the output sample by sample. Tests set
 * up an AudioSource, then pull frames with Next or Lefts, which run the mixer and so move playing
 * clips forward; the order of these reads is part of each test. Some tests instead step the host,
 * which advances clips without an explicit mix. Positions, voices and the listener's settings live
 * outside the source's own test code, so a read affects what the next one returns.
 */
using Finora.Engine.Audio;
using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Audio;

/// <summary>
/// Sources and the listener mixed into stereo frames at the mixer's rate (48 kHz), read straight
/// from <see cref="AudioMixer.Mix"/> with small clips whose output is known sample by sample.
/// </summary>
public sealed class AudioMixerTests : EngineTestBase
{
    /// <summary>
    /// Clips made at the mixer's own rate give one output frame per clip frame at pitch 1, so
    /// expected values can be written down directly.
    /// </summary>
    private const int Rate = AudioMixer.DefaultSampleRate;

    private static AudioMixer Mixer => AudioMixer.Shared;

    private static AudioClip Mono(params float[] samples) => AudioClip.Create("mono", samples, 1, Rate);

    private static AudioSource NewSource(string name = "speaker") => new GameObject(name).AddComponent<AudioSource>();

    /// <summary>The next frames of the mix as (left, right) pairs.</summary>
    private static (float L, float R)[] Next(int frames)
    {
        // Samples are interleaved: frame i has its left sample at 2 * i and its right one at 2 * i
        // + 1.
        var buffer = new float[frames * AudioMixer.Channels];
        Mixer.Mix(buffer);
        return Enumerable.Range(0, frames).Select(i => (buffer[2 * i], buffer[2 * i + 1])).ToArray();
    }

    /// <summary>
    /// Reads and drops the right channel, but still advances the mix by the given number of frames.
    /// </summary>
    private static float[] Lefts(int frames) => Next(frames).Select(f => f.L).ToArray();

    /// <summary>
    /// Lengths are compared first so that the loop cannot run past the shorter array.
    /// </summary>
    private static void AssertSamples(float[] expected, float[] actual, string name, float tolerance = 1e-6f)
    {
        Assert.True(expected.Length == actual.Length, name);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - actual[i]) <= tolerance, $"{name}: frame {i} is {actual[i]}, expected {expected[i]} (all: {string.Join(", ", actual)})");
    }

    /// <summary>
    /// The action runs on a source whose clip is 0.5, -0.25, 1. At pitch 0.5 the read positions are
    /// 0, 0.5, 1, 1.5 and 2, so the second value is (0.5 - 0.25) / 2 = 0.125. Clip plus one-shot
    /// gives 1, -0.5 and 2, and the last is clipped to 1. Mix(new float[2]) consumes one stereo
    /// frame, so the overlapping one-shots then add -0.25 + 0.5, 1 - 0.25 and finally 1 alone.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>, float[]> MonoCases => new()
    {
        { "as recorded, then silence", s => s.Play(), [0.5f, -0.25f, 1f, 0f, 0f] },
        { "half volume", s => { s.volume = 0.5f; s.Play(); }, [0.25f, -0.125f, 0.5f, 0f, 0f] },
        { "volume above 1 is clamped", s => { s.volume = 4f; s.Play(); }, [0.5f, -0.25f, 1f, 0f, 0f] },
        { "muted: silent", s => { s.mute = true; s.Play(); }, [0f, 0f, 0f, 0f, 0f] },
        { "looped: starts again", s => { s.loop = true; s.Play(); }, [0.5f, -0.25f, 1f, 0.5f, -0.25f] },
        { "pitch 2 skips every other frame", s => { s.pitch = 2f; s.Play(); }, [0.5f, 1f, 0f, 0f, 0f] },
        { "pitch 0.5 interpolates between frames", s => { s.pitch = 0.5f; s.Play(); }, [0.5f, 0.125f, -0.25f, 0.375f, 1f] },
        { "listener at half volume", s => { AudioListener.volume = 0.5f; s.Play(); }, [0.25f, -0.125f, 0.5f, 0f, 0f] },
        { "listener paused: silent", s => { AudioListener.pause = true; s.Play(); }, [0f, 0f, 0f, 0f, 0f] },
        { "a one-shot at a volume scale", s => s.PlayOneShot(s.clip, 0.5f), [0.25f, -0.125f, 0.5f, 0f, 0f] },
        { "a one-shot over the clip adds up (clipped at 1)", s => { s.Play(); s.PlayOneShot(s.clip); }, [1f, -0.5f, 1f, 0f, 0f] },
        { "two one-shots a frame apart overlap", s => { s.PlayOneShot(s.clip); Mixer.Mix(new float[2]); s.PlayOneShot(s.clip); }, [-0.25f + 0.5f, 1f - 0.25f, 1f, 0f, 0f] },
        { "a one-shot does not loop with the source", s => { s.loop = true; s.PlayOneShot(s.clip); }, [0.5f, -0.25f, 1f, 0f, 0f] },
        { "stopped: silent", s => { s.Play(); s.PlayOneShot(s.clip); s.Stop(); }, [0f, 0f, 0f, 0f, 0f] },
        { "a position set before Play starts there", s => { s.timeSamples = 1; s.Play(); }, [-0.25f, 1f, 0f, 0f, 0f] },
        { "Play restarts a playing clip", s => { s.Play(); Mixer.Mix(new float[4]); s.Play(); }, [0.5f, -0.25f, 1f, 0f, 0f] },
    };

    [Theory]
    [MemberData(nameof(MonoCases))]
    public void A_mono_clip_plays_into_both_channels(string name, Action<AudioSource> act, float[] expected)
    {
        var source = NewSource();
        source.clip = Mono(0.5f, -0.25f, 1f);
        act(source);
        // Both channels come from a single read; a second call would return later frames.
        var frames = Next(expected.Length);
        AssertSamples(expected, frames.Select(f => f.L).ToArray(), name + " (left)");
        AssertSamples(expected, frames.Select(f => f.R).ToArray(), name + " (right)");
    }

    [Fact]
    public void A_stereo_clip_keeps_its_channels_and_a_clip_at_half_the_rate_is_stretched()
    {
        var source = NewSource();
        source.clip = AudioClip.Create("stereo", [0.5f, -0.5f, 0.25f, -0.25f], 2, Rate);
        source.Play();
        Assert.Equal([(0.5f, -0.5f), (0.25f, -0.25f), (0f, 0f)], Next(3));

        // At half the mixer's rate the position moves 0.5 per output frame: 0.2, then halfway 0.4,
        // then 0.6. At position 1.5 there is no next frame to blend with, so 0.6 is held once
        // before silence.
        source.clip = AudioClip.Create("low", [0.2f, 0.6f], 1, Rate / 2);
        source.Play();
        AssertSamples([0.2f, 0.4f, 0.6f, 0.6f, 0f], Lefts(5), "24 kHz clip");
    }

    [Fact]
    public void Mute_and_listener_pause_differ_in_whether_the_clip_moves_on()
    {
        var source = NewSource();
        source.clip = Mono(0.1f, 0.2f, 0.3f, 0.4f);
        source.Play();
        source.mute = true;
        // A muted clip keeps moving, so these two frames use up 0.1 and 0.2 and the next one heard
        // is 0.3.
        Next(2);
        source.mute = false;
        AssertSamples([0.3f], Lefts(1), "after two muted frames");

        AudioListener.pause = true;
        // A paused listener freezes the position, so after ten frames the clip still continues
        // with 0.4.
        Next(10);
        Assert.True(source.isPlaying, "a paused listener holds clips, it does not stop them");
        AudioListener.pause = false;
        AssertSamples([0.4f, 0f], Lefts(2), "after the listener's pause");
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Stop_Pause_and_UnPause_and_the_playing_state()
    {
        var source = NewSource();
        source.clip = Mono(0.1f, 0.2f, 0.3f);
        Assert.False(source.isPlaying);
        source.PlayOneShot(source.clip);
        Assert.True(source.isPlaying, "a one-shot counts as playing");
        source.Stop();
        Assert.False(source.isPlaying);

        source.Play();
        Next(1);
        // Pause gives up the playing state but keeps the position at frame 1, so UnPause resumes
        // with 0.2 and not from the start.
        source.Pause();
        Assert.False(source.isPlaying);
        AssertSamples([0f, 0f], Lefts(2), "paused");
        Assert.Equal(1f / Rate, source.time, 9);
        source.UnPause();
        AssertSamples([0.2f, 0.3f, 0f], Lefts(3), "unpaused");
        Assert.False(source.isPlaying, "ends with its last frame");
        // A clip that reaches its end must free its voice as well as report that it stopped.
        Assert.Equal(0, Mixer.ActiveVoices);
    }

    [Fact]
    public void Time_jumps_while_playing_and_a_time_outside_the_clip_is_clamped_with_an_error()
    {
        var source = NewSource();
        source.clip = Mono(0.1f, 0.2f, 0.3f, 0.4f);
        source.Play();
        // Two frames' worth of seconds selects index 2, the sample 0.3; reading it leaves the time
        // at frame 3.
        source.time = 2f / Rate;
        AssertSamples([0.3f], Lefts(1), "after the jump");
        Assert.Equal(3f / Rate, source.time, 9);

        // The clip lasts only 4 / 48000 s. The position is clamped to the last frame, so 0.4
        // sounds once before silence.
        source.time = 10f;
        Assert.Contains(Log.Messages, m => m.StartsWith("AudioSource: position 10 s is outside the clip \"mono\"", StringComparison.Ordinal));
        AssertSamples([0.4f, 0f], Lefts(2), "clamped to the last frame");
    }

    [Fact]
    public void Play_without_a_clip_and_on_a_disabled_source_logs_and_plays_nothing()
    {
        var source = NewSource("quiet");
        source.Play();
        source.PlayOneShot(null);
        // With a clip in place, the disabled source is the only reason left for the next Play to
        // fail.
        source.clip = Mono(1f);
        source.enabled = false;
        source.Play();
        Assert.Equal(0, Mixer.ActiveVoices);
        Assert.Equal(
            ["AudioSource.Play: \"quiet\" has no clip", "AudioSource.PlayOneShot: \"quiet\" was given no clip", "AudioSource.Play: \"quiet\" is disabled or inactive and cannot play"],
            Log.Messages);
    }

    [Fact]
    public void Enabling_plays_on_awake_disabling_and_a_new_clip_stop()
    {
        var go = new GameObject("music");
        // Deactivated before the source is added, so that the clip is already set when activation
        // triggers playOnAwake.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = Mono(0.5f, 0.5f, 0.5f);
        go.SetActive(true);
        Assert.True(source.isPlaying, "playOnAwake plays when the object becomes active");
        go.SetActive(false);
        Assert.False(source.isPlaying);

        // With playOnAwake off, activating the object again must not resume the clip that
        // deactivation stopped.
        source.playOnAwake = false;
        go.SetActive(true);
        Assert.False(source.isPlaying);
        source.Play();
        source.clip = Mono(0.25f);
        Assert.False(source.isPlaying, "another clip stops the one playing");

        source.Play();
        // Destroying the object in the middle of a clip must release its voice at once.
        Object.DestroyImmediate(go);
        Assert.Equal(0, Mixer.ActiveVoices);
    }

    [Fact]
    public void Without_a_device_the_frames_play_clips_to_their_end()
    {
        var source = NewSource();
        source.clip = AudioClip.Create("half second", new float[Rate / 2], 1, Rate);
        source.Play();
        // The clip has 24000 samples and a 1/60 s step covers 800 of them. After 29 steps it
        // stands at 23200 and still plays; two more steps take it past the end. Nothing calls Mix
        // here, so the host's steps alone move it.
        Host.Step(29, 1f / 60f);
        Assert.True(source.isPlaying);
        Assert.Equal(29f / 60f, source.time, 3);
        Host.Step(2, 1f / 60f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void When_every_voice_is_busy_a_one_shot_replaces_the_oldest_one_shot_but_never_a_main_clip()
    {
        var music = NewSource("music");
        music.clip = Mono(0.5f, 0.5f);
        music.Play();
        var shots = NewSource("shots");
        var first = Mono(0.25f, 0.25f);
        shots.PlayOneShot(first);
        var rest = Mono(0f, 0f);
        // With the music and the first one-shot this starts MaxVoices + 1 sounds, one more than
        // there are voices. The added shots are silent, so the output tells which sound was
        // replaced: 0.5 if the first one-shot went, 0.25 if the music did, 0.75 if neither.
        for (var i = 1; i < AudioMixer.MaxVoices; i++) shots.PlayOneShot(rest);
        Assert.Equal(AudioMixer.MaxVoices, Mixer.ActiveVoices);
        AssertSamples([0.5f], Lefts(1), "the music and the silent one-shots; the first one-shot was replaced");
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        var source = NewSource();
        source.clip = Mono(0.1f, 0.2f, 0.3f);
        // Looping keeps one voice busy for the whole measurement, so the loop below does not
        // merely mix silence.
        source.loop = true;
        source.Play();
        source.PlayOneShot(source.clip);
        var buffer = new float[512];
        // One unmeasured round first, so that first-use allocations do not count. The counter
        // covers this thread only, and the buffer is reused for the same reason.
        Mixer.Mix(buffer);
        Mixer.Tick(0.1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Mixer.Mix(buffer);
            Mixer.Tick(1.0 / 60);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_written_WAV_file_decodes_to_the_same_samples()
    {
        // Six interleaved samples in two channels make three frames, which is what clip.samples
        // counts. The values include both extremes, 1 and -1.
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 0.25f];
        var clip = AudioClipDecoder.Decode(WavWriter.Pcm16(samples, 2, 22050), AudioType.UNKNOWN, "w");
        Assert.Equal((2, 22050, 3), (clip.channels, clip.frequency, clip.samples));
        var back = new float[6];
        clip.GetData(back, 0);
        // Rounding to 16 bits can move a value slightly, so one step of 1 / 32767 is allowed.
        AssertSamples(samples, back, "round trip", 1f / 32767);
    }
}
