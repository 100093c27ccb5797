namespace Finora.Content.Sources;

/// <summary>
/// The game's sounds, synthesised from a few oscillators so the build needs no recorded files: a
/// looping background track, the cannon's shot, the net opening, a catch and a coin. Mono at
/// <see cref="Rate"/>; the same samples on every build.
/// </summary>
internal static class SoundRecipes
{
    public const int Rate = 22050;

    /// <summary>Changes whenever a recipe changes, so incremental builds write the files again.</summary>
    public const string Version = "sounds 1";

    /// <summary>Every sound by file name (without ".wav").</summary>
    public static IReadOnlyList<(string Name, Func<float[]> Make)> All { get; } =
    [
        ("bgm", Background),
        ("shot", Shot),
        ("net", Net),
        ("catch", Catch),
        ("coin", Coin),
    ];

    /// <summary>Four bars of soft arpeggios (C, A minor, F, G) at 120 beats a minute; notes fade to zero, so it loops without a click.</summary>
    public static float[] Background()
    {
        double[][] chords = [[261.63, 329.63, 392.00, 523.25], [220.00, 261.63, 329.63, 440.00], [174.61, 220.00, 261.63, 349.23], [196.00, 246.94, 293.66, 392.00]];
        const double note = 0.25;
        var output = new float[(int)(chords.Length * 4 * note * Rate)];
        for (var n = 0; n < chords.Length * 4; n++)
        {
            var chord = chords[n / 4];
            var start = (int)(n * note * Rate);
            AddTone(output, start, note, chord[n % 4], 0.22, decay: 5);
            AddTone(output, start, note, chord[0] / 2, 0.12, decay: 2); // the root an octave down under every note
        }
        return output;
    }

    /// <summary>A short falling chirp.</summary>
    public static float[] Shot()
    {
        var output = new float[(int)(0.12 * Rate)];
        var phase = 0.0;
        for (var i = 0; i < output.Length; i++)
        {
            var t = (double)i / output.Length;
            phase += (1400 - 1100 * t) / Rate;
            var square = phase % 1 < 0.5 ? 1.0 : -1.0;
            var attack = Math.Min(1, i / (0.003 * Rate));
            output[i] = (float)(0.35 * square * attack * Math.Pow(1 - t, 2));
        }
        return output;
    }

    /// <summary>A swelling and fading hiss, like a net flung open.</summary>
    public static float[] Net()
    {
        var output = new float[(int)(0.4 * Rate)];
        var noise = new Noise(7);
        var smooth = 0.0;
        for (var i = 0; i < output.Length; i++)
        {
            var t = (double)i / output.Length;
            smooth += (noise.Next() - smooth) * (0.08 + 0.25 * t); // brightens as it opens
            output[i] = (float)(0.9 * smooth * Math.Sin(Math.PI * t));
        }
        return output;
    }

    /// <summary>A rising arpeggio (C, E, G, C).</summary>
    public static float[] Catch()
    {
        double[] notes = [523.25, 659.25, 783.99, 1046.50];
        var output = new float[(int)(0.5 * Rate)];
        for (var n = 0; n < notes.Length; n++) AddTone(output, (int)(n * 0.08 * Rate), 0.5 - n * 0.08, notes[n], 0.25, decay: 6);
        return output;
    }

    /// <summary>The two-step ping of a coin (B, then E above).</summary>
    public static float[] Coin()
    {
        var output = new float[(int)(0.3 * Rate)];
        AddTone(output, 0, 0.07, 987.77, 0.3, decay: 4);
        AddTone(output, (int)(0.07 * Rate), 0.23, 1318.51, 0.3, decay: 8);
        return output;
    }

    // A sine with a little third harmonic, a 5 ms attack and an exponential fade that ends at zero.
    private static void AddTone(float[] output, int start, double seconds, double frequency, double amplitude, double decay)
    {
        var length = Math.Min((int)(seconds * Rate), output.Length - start);
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / Rate;
            var attack = Math.Min(1, t / 0.005);
            var fade = Math.Exp(-decay * t / seconds) * (1 - (double)i / length);
            var w = 2 * Math.PI * frequency * t;
            output[start + i] += (float)(amplitude * attack * fade * (Math.Sin(w) + 0.2 * Math.Sin(3 * w)));
        }
    }

    /// <summary>Seeded white noise in [-1, 1] (a 32-bit xorshift), the same on every machine.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (double)uint.MaxValue * 2 - 1;
        }
    }
}
