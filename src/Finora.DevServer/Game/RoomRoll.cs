namespace Finora.DevServer.Game;

/// <summary>
/// Rolls that depend only on a room's seed and what is rolled for (a fish, a hit on it), so a room's
/// schedule and its catches repeat exactly for the same seed (splitmix64 over the mixed inputs).
/// </summary>
public static class RoomRoll
{
    /// <summary>A number in [0, 1) for (seed, a, b, c).</summary>
    public static double Uniform(long seed, long a, long b = 0, long c = 0)
    {
        var x = Mix((ulong)seed ^ Mix((ulong)a + 0x9E3779B97F4A7C15UL) ^ Mix((ulong)b * 31 + 0x632BE59BD9B4E019UL) ^ Mix((ulong)c * 131 + 0x8CB92BA72F3D8DD7UL));
        return (x >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>The seed of a room of a server started with <paramref name="serverSeed"/>.</summary>
    public static long RoomSeed(int serverSeed, int roomId) => (long)(Mix((ulong)serverSeed * 0x100000001UL + (ulong)(uint)roomId) >> 1);

    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
