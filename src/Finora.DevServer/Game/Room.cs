using Finora.DevServer.Game.Messages;
using Google.Protobuf;

namespace Finora.DevServer.Game;

/// <summary>
/// One server-authoritative room: its fish schedule and clock, its members, every player's score, and the
/// checks of fire and hit reports. Every change and every message it sends happen under the room's lock, so
/// each member sees the room's messages in the order the room made them.
/// </summary>
public sealed class Room
{
    /// <summary>Shortest time between two shots of one cannon (the game's Field.Config.FIRE_INTERVAL).</summary>
    public const int FireIntervalMs = 160;

    /// <summary>Shots a cannon may fire back to back (a frame's or the network's bunching) before the interval counts.</summary>
    public const int FireBurst = 3;

    /// <summary>How long a bullet may hit after it was fired (the game's Field.Config.BULLET_LIFETIME and slack).</summary>
    public const int BulletLifetimeMs = 8000;

    /// <summary>How long after the end of its path a fish may still be hit (a client a little behind the room's clock).</summary>
    public const int LateHitMs = 1000;

    private readonly object _gate = new();
    private readonly Func<long> _clock;
    private readonly long _opened;
    private readonly FishSchedule _schedule;
    private readonly Func<int, double> _chance;
    private readonly List<GameSession> _members = new();
    private readonly Dictionary<int, int> _scores = new();
    private readonly Dictionary<int, int> _hitsOnFish = new();
    private readonly HashSet<int> _caught = new();
    private int _announced;

    /// <summary>
    /// A room opened now; <paramref name="chance"/> gives the catch chance of one hit on a fish of a kind (1-based),
    /// <paramref name="clock"/> the time in milliseconds.
    /// </summary>
    public Room(int id, long seed, Func<int, double> chance, Func<long> clock)
    {
        Id = id;
        _clock = clock;
        _opened = clock();
        _schedule = new FishSchedule(seed);
        _chance = chance;
        _announced = FishSchedule.FirstSchool;
    }

    public int Id { get; }

    public long Seed => _schedule.Seed;

    /// <summary>Milliseconds since the room opened.</summary>
    public long Now => _clock() - _opened;

    /// <summary>The score of a player in this room (0 before its first catch).</summary>
    public int ScoreOf(int playerId)
    {
        lock (_gate) return _scores.GetValueOrDefault(playerId);
    }

    /// <summary>Adds the session (again); it gets the room as it is now, the others hear of it.</summary>
    internal void Join(GameSession session)
    {
        lock (_gate)
        {
            if (!_members.Contains(session)) _members.Add(session);
            session.Cannon.Bullets.Clear(); // bullets fired elsewhere hit nothing here
            _scores.TryAdd(session.PlayerId, 0);
            var now = Now;
            Announce(now);
            var joined = new RoomJoined
            {
                RoomId = Id,
                Players = _members.Count,
                Seed = Seed,
                RoomTimeMs = now,
                Score = _scores[session.PlayerId],
                FireIntervalMs = FireIntervalMs,
            };
            for (var id = 1; id <= _announced; id++)
                if (Alive(_schedule[id], now, 0)) joined.Fish.Add(Stamped(_schedule[id], now));
            foreach (var (player, score) in _scores.OrderBy(s => s.Key)) joined.Scores.Add(new PlayerScore { PlayerId = player, Score = score });
            session.Send(MessageId.RoomJoined, joined);
            Others(session, MessageId.PlayerJoined, new PlayerInRoom { PlayerId = session.PlayerId });
        }
    }

    /// <summary>Removes the session; its player's score stays for a rejoin. False when it was not a member.</summary>
    internal bool Leave(GameSession session)
    {
        lock (_gate)
        {
            if (!_members.Remove(session)) return false;
            Others(session, MessageId.PlayerLeft, new PlayerInRoom { PlayerId = session.PlayerId });
            return true;
        }
    }

    /// <summary>Sends every fish whose spawn time has come to every member.</summary>
    internal void Tick()
    {
        lock (_gate) Announce(Now);
    }

    internal void Fire(GameSession session, Fire fire)
    {
        lock (_gate)
        {
            if (!_members.Contains(session))
            {
                Refuse(session, RefusedReason.NotInRoom, fire.BulletId, 0, "join a room before firing");
                return;
            }
            var cannon = session.Cannon;
            var now = Environment.TickCount64;
            cannon.Shots = Math.Min(FireBurst, cannon.Shots + (now - cannon.LastMs) / (double)FireIntervalMs);
            cannon.LastMs = now;
            if (cannon.Shots < 1)
            {
                Refuse(session, RefusedReason.TooFast, fire.BulletId, 0, $"bullet {fire.BulletId}: fired faster than the cannon fires (every {FireIntervalMs} ms)");
                return;
            }
            if (cannon.Bullets.ContainsKey(fire.BulletId))
            {
                Refuse(session, RefusedReason.BulletUnknown, fire.BulletId, 0, $"bullet {fire.BulletId} is already flying");
                return;
            }
            cannon.Shots -= 1;
            if (cannon.Bullets.Count >= 256)
                foreach (var (bullet, at) in cannon.Bullets.ToArray())
                    if (now - at > BulletLifetimeMs) cannon.Bullets.Remove(bullet);
            cannon.Bullets[fire.BulletId] = now;
            Everyone(MessageId.Fired, new Fired { PlayerId = session.PlayerId, BulletId = fire.BulletId, Angle = fire.Angle, Kind = fire.Kind });
        }
    }

    internal void Hit(GameSession session, Hit hit)
    {
        lock (_gate)
        {
            if (!_members.Contains(session))
            {
                Refuse(session, RefusedReason.NotInRoom, hit.BulletId, hit.FishId, "join a room before hitting");
                return;
            }
            var cannon = session.Cannon;
            if (!cannon.Bullets.TryGetValue(hit.BulletId, out var fired) || Environment.TickCount64 - fired > BulletLifetimeMs)
            {
                cannon.Bullets.Remove(hit.BulletId);
                Refuse(session, RefusedReason.BulletUnknown, hit.BulletId, hit.FishId, $"bullet {hit.BulletId} is not flying");
                return;
            }
            var now = Now;
            var why = Absent(hit.FishId, now);
            if (why != null)
            {
                Refuse(session, why.Value.Reason, hit.BulletId, hit.FishId, why.Value.Text);
                return;
            }
            cannon.Bullets.Remove(hit.BulletId);
            var fish = _schedule[hit.FishId];
            var nth = _hitsOnFish[hit.FishId] = _hitsOnFish.GetValueOrDefault(hit.FishId) + 1;
            if (!Catches(Seed, hit.FishId, nth, _chance(fish.Kind))) return;
            _caught.Add(hit.FishId);
            var coins = RoomFishKinds.Of(fish.Kind).Worth;
            var score = _scores[session.PlayerId] = _scores.GetValueOrDefault(session.PlayerId) + coins;
            Everyone(MessageId.Caught, new Caught { PlayerId = session.PlayerId, FishId = hit.FishId, Coins = coins, Score = score, BulletId = hit.BulletId });
        }
    }

    /// <summary>Whether the <paramref name="nth"/> hit on fish <paramref name="fishId"/> of a room with this seed catches it at <paramref name="chance"/>.</summary>
    public static bool Catches(long seed, int fishId, int nth, double chance) => RoomRoll.Uniform(seed, fishId, nth, 1) < chance;

    // Why the fish cannot be hit now, or null when it can.
    private (RefusedReason Reason, string Text)? Absent(int fishId, long now)
    {
        if (fishId < 1) return (RefusedReason.FishAbsent, $"fish {fishId} is not in room {Id}");
        if (fishId > _announced) return (RefusedReason.FishNotYet, $"fish {fishId} has not come in yet");
        if (_caught.Contains(fishId)) return (RefusedReason.FishGone, $"fish {fishId} was caught");
        if (!Alive(_schedule[fishId], now, LateHitMs)) return (RefusedReason.FishGone, $"fish {fishId} has swum out");
        return null;
    }

    private bool Alive(FishSpawned fish, long now, int slackMs) =>
        !_caught.Contains(fish.FishId) && fish.SpawnMs <= now && now < fish.SpawnMs + fish.DurationMs + slackMs;

    private void Announce(long now)
    {
        var last = _schedule.LastSpawnedBy(now);
        for (; _announced < last; _announced++) Everyone(MessageId.FishSpawned, Stamped(_schedule[_announced + 1], now));
    }

    private static FishSpawned Stamped(FishSpawned fish, long now)
    {
        var copy = fish.Clone();
        copy.RoomTimeMs = now;
        return copy;
    }

    private void Refuse(GameSession session, RefusedReason reason, int bulletId, int fishId, string text) =>
        session.Send(MessageId.Refused, new Refused { Reason = reason, BulletId = bulletId, FishId = fishId, Text = text });

    private void Everyone(MessageId id, IMessage message)
    {
        foreach (var member in _members) member.Send(id, message);
    }

    private void Others(GameSession session, MessageId id, IMessage message)
    {
        foreach (var member in _members)
            if (member != session) member.Send(id, message);
    }
}
