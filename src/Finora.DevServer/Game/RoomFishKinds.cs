namespace Finora.DevServer.Game;

/// <summary>
/// The fish kinds a room schedules, in the order of the game's Field.Config.FISH_KINDS (kind 1 first):
/// spawn weight, body width and speed in design pixels, catch chance of one hit, coins and value per coin.
/// </summary>
public static class RoomFishKinds
{
    public sealed record Kind(int Weight, float Width, float Speed, double Chance, int Coins, int Value)
    {
        /// <summary>What a catch of this kind adds to the catcher's score.</summary>
        public int Worth => Coins * Value;
    }

    public static readonly Kind[] All =
    [
        new(6, 90, 170, 0.55, 1, 2),
        new(4, 120, 130, 0.35, 2, 5),
        new(2, 150, 100, 0.2, 3, 10),
        new(1, 230, 80, 0.08, 5, 30),
    ];

    /// <summary>The kind (1-based) that a uniform roll in [0, 1) picks by weight.</summary>
    public static int Pick(double roll)
    {
        var total = All.Sum(k => k.Weight);
        var at = roll * total;
        for (var i = 0; i < All.Length; i++)
        {
            at -= All[i].Weight;
            if (at < 0) return i + 1;
        }
        return All.Length;
    }

    public static Kind Of(int kind) => All[kind - 1];
}
