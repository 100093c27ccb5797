using BenchmarkDotNet.Attributes;
using Finora.Engine;
using Finora.Engine.Audio;
using Finora.Engine.Rendering;

namespace Finora.Benchmarks.Audio;

/// <summary>
/// The mixer with every voice busy: a looping mono clip at 22,050 Hz (resampled) and 63 looping stereo
/// clips at 48 kHz (looping, so they never run out during the run), mixing one device period of 1,024
/// stereo frames (21 ms at 48 kHz). Allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class AudioMixerBenchmarks
{
    private readonly float[] _period = new float[1024 * AudioMixer.Channels];
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessRenderBackend());
        var music = new GameObject("music").AddComponent<AudioSource>();
        var samples = new float[22050 * 4];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(i * 0.05f);
        music.clip = AudioClip.Create("music", samples, 1, 22050);
        music.loop = true;
        music.Play();
        var shot = AudioClip.Create("shot", new float[4800 * 2], 2, 48000);
        for (var i = 1; i < AudioMixer.MaxVoices; i++)
        {
            var source = new GameObject("voice" + i).AddComponent<AudioSource>();
            source.clip = shot;
            source.loop = true;
            source.pitch = 1f + i / 100f;
            source.Play();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Mix 1,024 frames of 64 voices")]
    public float Mix()
    {
        AudioMixer.Shared.Mix(_period);
        return _period[0];
    }
}
