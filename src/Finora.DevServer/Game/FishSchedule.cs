using Finora.DevServer.Game.Messages;

namespace Finora.DevServer.Game;

/// <summary>
/// The fish of one room, made from its seed alone: fish 1 to <see cref="FirstSchool"/> are on the field when
/// the room opens (already part-way along their paths), then one fish comes in every 0.6 to 1.6 s of room time.
/// Fish ids count from 1 in spawn order.
/// </summary>
public sealed class FishSchedule
{
    public const int FirstSchool = 14;
    private const int HalfWidth = 960, HalfHeight = 540;

    private readonly long _seed;
    private readonly List<FishSpawned> _fish = new();
    private long _nextSpawnMs;

    public FishSchedule(long seed) => _seed = seed;

    public long Seed => _seed;

    /// <summary>Fish <paramref name="id"/> (1-based), made on demand.</summary>
    public FishSpawned this[int id]
    {
        get
        {
            while (_fish.Count < id) _fish.Add(Make(_fish.Count + 1));
            return _fish[id - 1];
        }
    }

    /// <summary>The id of the last fish whose spawn time is at or before <paramref name="roomMs"/>.</summary>
    public int LastSpawnedBy(long roomMs)
    {
        var id = FirstSchool;
        while (this[id + 1].SpawnMs <= roomMs) id++;
        return id;
    }

    private double Roll(int id, int what) => RoomRoll.Uniform(_seed, id, what);

    private FishSpawned Make(int id)
    {
        var kind = RoomFishKinds.Pick(Roll(id, 1));
        var k = RoomFishKinds.Of(kind);
        var fromLeft = Roll(id, 2) < 0.5;
        var sx = (HalfWidth + k.Width / 2 + 20) * (fromLeft ? -1 : 1);
        var span = HalfHeight - 120;
        var fish = new FishSpawned
        {
            FishId = id,
            Kind = kind,
            X0 = sx,
            Y0 = (float)((Roll(id, 3) * 2 - 1) * span),
            X1 = (float)((Roll(id, 4) * 2 - 1) * 400),
            Y1 = (float)((Roll(id, 5) * 2 - 1) * (span + 150)),
            X2 = -sx,
            Y2 = (float)((Roll(id, 6) * 2 - 1) * span),
        };
        var length = Math.Abs(fish.X2 - fish.X0) + 0.5 * (Math.Abs(fish.Y1 - fish.Y0) + Math.Abs(fish.Y2 - fish.Y1));
        var speed = k.Speed * (0.85 + 0.3 * Roll(id, 7));
        fish.DurationMs = (int)(length / speed * 1000);
        if (id <= FirstSchool)
        {
            // Spread over the field instead of all coming in from the edges.
            fish.SpawnMs = -(long)(Roll(id, 8) * 0.8 * fish.DurationMs);
        }
        else
        {
            _nextSpawnMs += 600 + (long)(Roll(id, 8) * 1000);
            fish.SpawnMs = _nextSpawnMs;
        }
        return fish;
    }
}
