using Finora.Content.Sources;
using Finora.Content.Steps;
using Finora.Engine.Audio;

namespace Finora.Content.Tests;

/// <summary>The game's sounds written by the content build: playable WAV files of the expected shape.</summary>
[Collection(ContentStateCollection.Name)]
public sealed class SoundsStepTests : IDisposable
{
    private readonly ContentSandbox _box = new(copyGame: false);

    public void Dispose() => _box.Dispose();

    [Theory]
    [InlineData("bgm", 4.0)]
    [InlineData("shot", 0.12)]
    [InlineData("net", 0.4)]
    [InlineData("catch", 0.5)]
    [InlineData("coin", 0.3)]
    public void Each_sound_is_a_short_audible_mono_WAV_that_fades_to_zero(string name, double seconds)
    {
        _box.WriteGameFile("Main.lua", "function Main() end\n");
        _box.Build(release: false, archive: false);
        var bytes = File.ReadAllBytes(_box.OutFile(SoundsStep.FileOf(name)));
        var clip = AudioClipDecoder.Decode(bytes, AudioType.WAV, name);

        Assert.Equal((1, SoundRecipes.Rate), (clip.channels, clip.frequency));
        Assert.Equal(seconds, clip.length, 2);
        var samples = new float[clip.samples];
        clip.GetData(samples, 0);
        var peak = samples.Max(Math.Abs);
        Assert.InRange(peak, 0.1f, 0.99f); // heard, and not clipped
        // The ends are silent: no click at the start or end, and the track loops without a seam.
        Assert.InRange(Math.Abs(samples[0]), 0f, 0.01f);
        Assert.InRange(Math.Abs(samples[^1]), 0f, 0.01f);
        Assert.Equal(WavWriter.Pcm16(SoundRecipes.All.Single(s => s.Name == name).Make(), 1, SoundRecipes.Rate), bytes);
    }
}
