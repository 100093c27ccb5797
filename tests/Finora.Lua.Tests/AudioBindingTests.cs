/*
 * Plays a three-sample clip from Lua and compares the numbers the shared mixer then produces. The
 * constructor puts clip and source into the Lua globals, which the chunks of both tests use. A
 * case runs its chunk first and pulls frames from the mixer afterwards, so playback settings must
 * be in place before the pull. The state test instead reads properties back through Lua and lets a
 * host step advance playback.
 */
using Finora.Engine.Audio;

namespace Finora.Lua.Tests;

/// <summary>Sources and the listener driven from Lua, heard through the engine's mixer.</summary>
public sealed class AudioBindingTests : EngineLuaTestBase
{
    public AudioBindingTests()
    {
        // Created at the mixer's default rate, so at pitch 1 one sample fills one output frame and
        // the fourth frame is silent.
        Lua["clip"] = AudioClip.Create("beep", [0.5f, -0.25f, 1f], 1, AudioMixer.DefaultSampleRate);
        Lua.DoString("source = GameObject('speaker'):AddComponent('AudioSource') source.clip = clip");
    }

    /// <summary>The left channel of the next frames (a mono clip feeds both alike).</summary>
    private static float[] Next(int frames)
    {
        var buffer = new float[frames * AudioMixer.Channels];
        AudioMixer.Shared.Mix(buffer);
        return Enumerable.Range(0, frames).Select(i => buffer[2 * i]).ToArray();
    }

    /// <summary>
    /// Pitch 2 steps over the middle sample, giving 0.5, 1. The one-shots add up: 0.5 + 0.25 = 0.75
    /// and -0.25 - 0.125 = -0.375, while 1 + 0.5 is held at 1.
    /// </summary>
    [Theory]
    [InlineData("played", "source:Play()", new[] { 0.5f, -0.25f, 1f, 0f })]
    [InlineData("at half volume, looped", "source.volume = 0.5 source.loop = true source:Play()", new[] { 0.25f, -0.125f, 0.5f, 0.25f })]
    [InlineData("an octave up", "source.pitch = 2 source:Play()", new[] { 0.5f, 1f, 0f, 0f })]
    [InlineData("muted", "source.mute = true source:Play()", new[] { 0f, 0f, 0f, 0f })]
    [InlineData("a one-shot without and with a volume scale", "source:PlayOneShot(clip) source:PlayOneShot(source.clip, 0.5)", new[] { 0.75f, -0.375f, 1f, 0f })]
    [InlineData("stopped", "source:Play() source:Stop()", new[] { 0f, 0f, 0f, 0f })]
    [InlineData("listener at a quarter", "AudioListener.volume = 0.25 source:Play()", new[] { 0.125f, -0.0625f, 0.25f, 0f })]
    [InlineData("listener paused", "AudioListener.pause = true source:Play()", new[] { 0f, 0f, 0f, 0f })]
    [InlineData("from a position", "source.timeSamples = 2 source:Play()", new[] { 1f, 0f, 0f, 0f })]
    public void A_source_played_from_Lua_is_heard(string name, string chunk, float[] expected)
    {
        Lua.DoString(chunk);
        var heard = Next(expected.Length);
        for (var i = 0; i < expected.Length; i++) Assert.True(Math.Abs(expected[i] - heard[i]) < 1e-6f, $"{name}: {string.Join(", ", heard)}");
    }

    [Fact]
    public void Lua_reads_the_state_of_sources_clips_and_the_listener()
    {
        Assert.Equal("beep 1 3 false true 1 false",
            Lua.DoString("return clip.name .. ' ' .. clip.channels .. ' ' .. clip.samples .. ' ' .. tostring(source.isPlaying) .. ' ' .. tostring(source.playOnAwake) .. ' ' .. AudioListener.volume .. ' ' .. tostring(AudioListener.pause)")[0]);
        // Pausing must clear isPlaying yet keep the source resumable, which UnPause then proves.
        Lua.DoString("source:Play() source:Pause()");
        Assert.Equal(false, Lua.DoString("return source.isPlaying")[0]);
        Lua.DoString("source:UnPause()");
        Assert.Equal(true, Lua.DoString("return source.isPlaying")[0]);
        Host.Step(); // a frame without a device plays the three frames out
        Assert.Equal("false 0", Lua.DoString("return tostring(source.isPlaying) .. ' ' .. source.time")[0]);
    }
}
