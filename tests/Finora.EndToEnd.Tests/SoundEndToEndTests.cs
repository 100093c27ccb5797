using Finora.Engine.Audio;

namespace Finora.EndToEnd.Tests;

/// <summary>
/// The game of SoundGame/ in the real client window, its sound played into a private PulseAudio null
/// sink whose monitor is recorded: the tone is heard after Play, and nothing with the listener paused
/// or at volume 0.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SoundEndToEndTests(XvfbDisplay display) : IDisposable
{
    private const double ToneHz = 440;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(1);

    // Long enough for what the device had queued before a change to have played out.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(500);

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-e2e-sound-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_window_plays_a_clip_that_the_listener_pauses_and_mutes()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        using var pulse = PulseAudioServer.Start();
        if (pulse.Unavailable != null) { Assert.Fail(pulse.Unavailable); return; }
        var game = CopyGame();
        var tone = Path.Combine(_folder, "tone.wav");
        File.WriteAllBytes(tone, Tone());

        using var client = ClientProcess.StartWithEnvironment(pulse.ClientEnvironment, display.Name, _folder, "--no-dev-server", "--game", game, "--", tone);
        var window = Tools.FindGameWindow(display.Name!, client);
        client.WaitForOutput("Audio: ", Patience);
        Assert.True(client.HasPrinted("Audio: playing through the default audio device"),
            $"the client did not open the audio device of the PulseAudio server at {pulse.Server}; client output:\n{client.Output}\npulseaudio:\n{pulse.Log}");
        client.WaitForOutput("sound: playing tone (48000 Hz), isPlaying true", Patience);
        Tools.Xdotool(display.Name!, "windowfocus", "--sync", window);

        AssertTone(Heard(pulse), "after Play");
        Press(client, "p", "sound: listener paused");
        AssertSilent(Heard(pulse), "with the listener paused");
        Press(client, "p", "sound: listener playing");
        AssertTone(Heard(pulse), "after the listener's pause");
        Press(client, "m", "sound: listener volume 0");
        AssertSilent(Heard(pulse), "with the listener's volume at 0");

        for (var attempt = 0; attempt < 30 && !client.HasExited; attempt++)
        {
            Tools.PressKey(display.Name!, "q");
            client.WaitForExit(TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        Assert.Equal(0, client.WaitForExit(Patience));
        Assert.DoesNotContain(client.Output.Split('\n'), l => l.Contains(" ERROR ", StringComparison.Ordinal));
    }

    private static short[] Heard(PulseAudioServer pulse)
    {
        Thread.Sleep(Settle);
        return pulse.Record(Window);
    }

    // Presses the key again until the game logs the change (the first presses may come before the window takes keys).
    private void Press(ClientProcess client, string key, string logged)
    {
        var seen = Count(client, logged);
        for (var attempt = 0; attempt < 30; attempt++)
        {
            Tools.PressKey(display.Name!, key);
            for (var wait = 0; wait < 100; wait++)
            {
                if (Count(client, logged) > seen) return;
                Thread.Sleep(20);
            }
        }
        Assert.Fail($"the game did not log \"{logged}\" after pressing {key}; output:\n{client.Output}");
    }

    private static int Count(ClientProcess client, string text) =>
        client.Output.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Loud, and at the tone's pitch: two zero crossings per cycle in the left channel, counted from the
    /// first crossing to the last (the recorder starts with a little silence of its own).
    /// </summary>
    private static void AssertTone(short[] samples, string when)
    {
        var left = Left(samples, when);
        var peak = left.Max(Math.Abs) / 32768.0;
        Assert.True(peak > 0.1, $"{when}: the monitor is quiet (peak {peak:0.000} of full scale over {left.Length} frames)");
        var crossings = Enumerable.Range(1, left.Length - 1).Where(i => left[i - 1] < 0 != left[i] < 0).ToArray();
        Assert.True(crossings.Length > 100, $"{when}: {crossings.Length} zero crossings in {left.Length} frames");
        var hz = (crossings.Length - 1) / 2.0 / ((double)(crossings[^1] - crossings[0]) / PulseAudioServer.Rate);
        Assert.InRange(hz, ToneHz * 0.98, ToneHz * 1.02);
    }

    private static void AssertSilent(short[] samples, string when)
    {
        var peak = Left(samples, when).Max(Math.Abs);
        Assert.True(peak <= 1, $"{when}: the monitor is not silent (peak {peak} of 32768 over {samples.Length / 2} frames)");
    }

    /// <summary>The left channel; at least a quarter of a second, or the recording says nothing.</summary>
    private static int[] Left(short[] samples, string when)
    {
        var left = Enumerable.Range(0, samples.Length / 2).Select(i => (int)samples[2 * i]).ToArray();
        Assert.True(left.Length >= PulseAudioServer.Rate / 4, $"{when}: only {left.Length} frames were recorded");
        return left;
    }

    /// <summary>One second of a 440 Hz sine at half scale: whole cycles, so it loops without a seam.</summary>
    private static byte[] Tone()
    {
        var samples = new float[PulseAudioServer.Rate];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * (float)ToneHz * i / PulseAudioServer.Rate);
        return WavWriter.Pcm16(samples, 1, PulseAudioServer.Rate);
    }

    private string CopyGame([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var game = Path.Combine(_folder, "game");
        Directory.CreateDirectory(game);
        File.Copy(Path.Combine(Path.GetDirectoryName(here)!, "SoundGame", "Main.lua"), Path.Combine(game, "Main.lua"));
        return game;
    }
}
