using Finora.DevServer.Game;
using Finora.DevServer.Game.Messages;

namespace Finora.DevServer.Tests.Game;

/// <summary>Server-authoritative rooms over loopback TCP: the fish schedule, the checks of fire and hit reports, catches and rejoins.</summary>
public sealed class RoomTests : IAsyncLifetime
{
    private const int ServerSeed = 5;
    private GameServer _server = null!;

    public Task InitializeAsync()
    {
        // Each fish kind's own catch chance: the catches follow the room's seed.
        _server = GameServer.Start(new GameServerOptions { Seed = ServerSeed, Log = _ => { } });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_fish_that_has_swum_out_cannot_be_hit_and_is_not_in_the_room_state()
    {
        long now = 0;
        await using var server = GameServer.Start(new GameServerOptions { Seed = ServerSeed, RoomClock = () => Interlocked.Read(ref now), Log = _ => { } });
        using var client = new GameClient(server.AttackEndPoint);
        var room = client.Join(1, "late");
        var first = room.Fish.OrderBy(f => f.SpawnMs + f.DurationMs).First();
        client.Send(MessageId.Fire, new Fire { BulletId = 1, Angle = 90, Kind = 1 });
        client.Receive(MessageId.Fired, Fired.Parser);

        // Within the slack after the end of its path it may still be struck by a client a little behind; after it, not.
        Interlocked.Exchange(ref now, first.SpawnMs + first.DurationMs + Room.LateHitMs);
        client.Send(MessageId.Hit, new Hit { BulletId = 1, FishId = first.FishId });
        var refused = client.Receive(MessageId.Refused, Refused.Parser);
        Assert.Equal((RefusedReason.FishGone, first.FishId), (refused.Reason, refused.FishId));
        Assert.Contains("has swum out", refused.Text);

        client.Send(MessageId.JoinRoom, new JoinRoom { RoomId = 1 });
        client.Receive(MessageId.RoomLeft, RoomLeft.Parser);
        var later = client.Receive(MessageId.RoomJoined, RoomJoined.Parser);
        Assert.Equal(now, later.RoomTimeMs);
        Assert.DoesNotContain(later.Fish, f => f.FishId == first.FishId);
        Assert.All(later.Fish, f => Assert.InRange(now, f.SpawnMs, f.SpawnMs + f.DurationMs - 1));
    }

    private static FishSpawned Unstamped(FishSpawned fish)
    {
        var copy = fish.Clone();
        copy.RoomTimeMs = 0;
        return copy;
    }

    [Fact]
    public void The_schedule_follows_the_seed_alone()
    {
        var seed = RoomRoll.RoomSeed(ServerSeed, 1);
        var once = Enumerable.Range(1, 60).Select(id => new FishSchedule(seed)[id]).ToList();
        var again = new FishSchedule(seed);
        Assert.Equal(once, Enumerable.Range(1, 60).Select(id => again[id]));
        var other = new FishSchedule(RoomRoll.RoomSeed(ServerSeed, 2));
        Assert.NotEqual(once.Select(f => (f.Kind, f.Y0)), Enumerable.Range(1, 60).Select(id => (other[id].Kind, other[id].Y0)));

        // The first school is on the field when the room opens; then one fish every 0.6 to 1.6 s.
        Assert.All(once.Take(FishSchedule.FirstSchool), f => Assert.InRange(f.SpawnMs, -f.DurationMs, 0));
        for (var i = FishSchedule.FirstSchool; i < once.Count; i++)
            Assert.InRange(once[i].SpawnMs - (i == FishSchedule.FirstSchool ? 0 : once[i - 1].SpawnMs), 600, 1600);
        Assert.All(once, f =>
        {
            Assert.InRange(f.Kind, 1, RoomFishKinds.All.Length);
            Assert.True(f.DurationMs > 5000, $"fish {f.FishId} crosses in {f.DurationMs} ms");
            Assert.Equal(-f.X0, f.X2); // from one side to the other
        });
        Assert.Equal(RoomFishKinds.All.Length, once.Select(f => f.Kind).Distinct().Count());
    }

    [Fact]
    public void Members_get_the_same_fish_and_every_new_fish_when_it_comes_in()
    {
        using var a = new GameClient(_server.AttackEndPoint);
        using var b = new GameClient(_server.AttackEndPoint);
        var roomA = a.Join(3, "a");
        var roomB = b.Join(3, "b");
        Assert.Equal(b.PlayerId, a.Receive(MessageId.PlayerJoined, PlayerInRoom.Parser).PlayerId);
        Assert.Equal(RoomRoll.RoomSeed(ServerSeed, 3), roomA.Seed);
        Assert.Equal(roomA.Seed, roomB.Seed);
        Assert.Equal(Room.FireIntervalMs, roomA.FireIntervalMs);
        var schedule = new FishSchedule(roomA.Seed);
        // The room opened with the first join: the first school as the schedule has it. The second joiner gets the
        // fish alive at its join, each the schedule's fish of that id.
        Assert.Equal(Enumerable.Range(1, FishSchedule.FirstSchool).Select(id => schedule[id]), roomA.Fish.Select(Unstamped));
        Assert.All(roomB.Fish, f => Assert.Equal(schedule[f.FishId], Unstamped(f)));
        Assert.InRange(roomB.RoomTimeMs, roomA.RoomTimeMs, roomA.RoomTimeMs + 60_000);

        // The next fish after the second join reaches both members (the first one got any before it too), stamped with the room's clock.
        var next = roomB.Fish.Max(f => f.FishId) + 1;
        foreach (var client in new[] { a, b })
        {
            FishSpawned came;
            do
            {
                came = client.Receive(MessageId.FishSpawned, FishSpawned.Parser);
                Assert.Equal(schedule[came.FishId], Unstamped(came));
                Assert.True(came.RoomTimeMs >= came.SpawnMs);
            }
            while (came.FishId < next);
            Assert.Equal(next, came.FishId);
        }
    }

    public static TheoryData<string, int, RefusedReason> ImpossibleHits => new()
    {
        { "a fish the room never had", 0, RefusedReason.FishAbsent },
        { "a fish with a negative id", -4, RefusedReason.FishAbsent },
        { "a fish the schedule brings in minutes later", 500, RefusedReason.FishNotYet },
    };

    [Theory]
    [MemberData(nameof(ImpossibleHits))]
    public void A_hit_on_a_fish_that_is_not_there_is_refused_and_keeps_the_bullet(string what, int fishId, RefusedReason reason)
    {
        using var client = new GameClient(_server.AttackEndPoint);
        var room = client.Join(4, what);
        client.Send(MessageId.Fire, new Fire { BulletId = 1, Angle = 90, Kind = 1 });
        client.Receive(MessageId.Fired, Fired.Parser);

        client.Send(MessageId.Hit, new Hit { BulletId = 1, FishId = fishId });
        var refused = client.Receive(MessageId.Refused, Refused.Parser);
        Assert.Equal((reason, 1, fishId), (refused.Reason, refused.BulletId, refused.FishId));
        Assert.Contains($"fish {fishId} ", refused.Text);
        Assert.Equal(0, room.Score);
        // The refused hit did not spend the bullet: it may still hit a fish that is there.
        client.Send(MessageId.Hit, new Hit { BulletId = 1, FishId = room.Fish[0].FishId });
        Assert.DoesNotContain(MessageId.Refused, client.Sync());
    }

    [Fact]
    public void Hits_of_bullets_never_fired_or_spent_and_reports_outside_a_room_are_refused()
    {
        using var client = new GameClient(_server.AttackEndPoint);
        client.Login("outside");
        client.Send(MessageId.Fire, new Fire { BulletId = 1 });
        Assert.Equal(RefusedReason.NotInRoom, client.Receive(MessageId.Refused, Refused.Parser).Reason);
        client.Send(MessageId.Hit, new Hit { BulletId = 1, FishId = 1 });
        Assert.Equal(RefusedReason.NotInRoom, client.Receive(MessageId.Refused, Refused.Parser).Reason);

        client.Send(MessageId.JoinRoom, new JoinRoom { RoomId = 5 });
        var room = client.Receive(MessageId.RoomJoined, RoomJoined.Parser);
        var fish = room.Fish[0].FishId;
        client.Send(MessageId.Hit, new Hit { BulletId = 9, FishId = fish });
        Assert.Equal((RefusedReason.BulletUnknown, 9), Pick(client.Receive(MessageId.Refused, Refused.Parser)));

        client.Send(MessageId.Fire, new Fire { BulletId = 2, Angle = 80, Kind = 1 });
        client.Receive(MessageId.Fired, Fired.Parser);
        client.Send(MessageId.Fire, new Fire { BulletId = 2, Angle = 80, Kind = 1 });
        Assert.Equal((RefusedReason.BulletUnknown, 2), Pick(client.Receive(MessageId.Refused, Refused.Parser)));
        client.Send(MessageId.Hit, new Hit { BulletId = 2, FishId = fish });
        Assert.DoesNotContain(MessageId.Refused, client.Sync()); // caught or not, the bullet is spent
        client.Send(MessageId.Hit, new Hit { BulletId = 2, FishId = fish });
        Assert.Equal((RefusedReason.BulletUnknown, 2), Pick(client.Receive(MessageId.Refused, Refused.Parser)));
    }

    private static (RefusedReason, int) Pick(Refused r) => (r.Reason, r.BulletId);

    private static (int, int) Pick(Caught c) => (c.FishId, c.Score);

    [Fact]
    public void Shots_faster_than_the_cannon_fires_are_refused()
    {
        using var client = new GameClient(_server.AttackEndPoint);
        client.Join(6, "fast");
        const int Shots = 12;
        // All in one write, with a leave and a join between two volleys: the server reads them within far less than
        // one fire interval, and joining again gives the cannon no fresh shots.
        Google.Protobuf.IMessage Volley(int i) => new Fire { BulletId = i, Angle = 90, Kind = 1 };
        client.SendRaw([
            .. Enumerable.Range(1, Shots).SelectMany(i => Frame(MessageId.Fire, Volley(i))),
            .. Frame(MessageId.LeaveRoom, new LeaveRoom()), .. Frame(MessageId.JoinRoom, new JoinRoom { RoomId = 6 }),
            .. Enumerable.Range(Shots + 1, Shots).SelectMany(i => Frame(MessageId.Fire, Volley(i))),
        ]);
        var fired = new List<int>();
        var refused = new List<Refused>();
        while (fired.Count + refused.Count < 2 * Shots)
        {
            var (id, fields) = client.Receive();
            if (id == MessageId.Fired) fired.Add(Fired.Parser.ParseFrom(fields).BulletId);
            else if (id == MessageId.Refused) refused.Add(Refused.Parser.ParseFrom(fields));
            else Assert.Contains(id, new[] { MessageId.FishSpawned, MessageId.RoomLeft, MessageId.RoomJoined });
        }
        // The cannon's burst goes out (a shot or so more if the machine stalled), the rest is refused.
        Assert.InRange(fired.Count, Room.FireBurst, Room.FireBurst + 2);
        Assert.Equal(Enumerable.Range(1, Room.FireBurst), fired.Take(Room.FireBurst));
        Assert.All(refused, r => Assert.Equal(RefusedReason.TooFast, r.Reason));
        Assert.Contains("faster than the cannon", refused[0].Text);

        // A refused bullet never flew: its hit is refused too.
        client.Send(MessageId.Hit, new Hit { BulletId = Shots, FishId = 1 });
        Assert.Equal((RefusedReason.BulletUnknown, Shots), Pick(client.Receive(MessageId.Refused, Refused.Parser)));
    }

    private static byte[] Frame(MessageId id, Google.Protobuf.IMessage message)
    {
        var body = GameProtocol.Body(id, message);
        return [.. BitConverter.GetBytes(body.Length), .. body];
    }

    [Fact]
    public void The_seed_decides_each_catch_and_its_coins_everyone_sees_it_and_a_rejoin_resumes_the_score()
    {
        using var a = new GameClient(_server.AttackEndPoint);
        using var watcher = new GameClient(_server.AttackEndPoint);
        var room = a.Join(8, "catcher");
        watcher.Join(8, "watcher");
        a.Receive(MessageId.PlayerJoined, PlayerInRoom.Parser);
        var player = a.PlayerId;
        bool FirstHitCatches(FishSpawned f) => Room.Catches(room.Seed, f.FishId, 1, RoomFishKinds.Of(f.Kind).Chance);
        var sure = room.Fish.First(FirstHitCatches);
        var miss = room.Fish.First(f => !FirstHitCatches(f) && Room.Catches(room.Seed, f.FishId, 2, RoomFishKinds.Of(f.Kind).Chance));

        // A hit that the roll does not catch: nothing is broadcast, the score stays.
        a.Send(MessageId.Fire, new Fire { BulletId = 1, Angle = 60, Kind = 1 });
        a.Send(MessageId.Hit, new Hit { BulletId = 1, FishId = miss.FishId });
        Assert.Equal([MessageId.Fired], a.Sync());
        Assert.Equal([MessageId.Fired], watcher.Sync());

        // A certain catch reaches every member with its coins and the catcher's new score.
        a.Send(MessageId.Fire, new Fire { BulletId = 2, Angle = 70, Kind = 2 });
        a.Send(MessageId.Hit, new Hit { BulletId = 2, FishId = sure.FishId });
        var worth = RoomFishKinds.Of(sure.Kind).Worth;
        foreach (var client in new[] { a, watcher })
        {
            Assert.Equal(2, client.Receive(MessageId.Fired, Fired.Parser).BulletId);
            Assert.Equal(new Caught { PlayerId = player, FishId = sure.FishId, Coins = worth, Score = worth, BulletId = 2 },
                client.Receive(MessageId.Caught, Caught.Parser));
        }
        // The second hit on the missed fish catches it, as its roll says.
        a.Send(MessageId.Fire, new Fire { BulletId = 3, Angle = 70, Kind = 1 });
        a.Send(MessageId.Hit, new Hit { BulletId = 3, FishId = miss.FishId });
        a.Receive(MessageId.Fired, Fired.Parser);
        var total = worth + RoomFishKinds.Of(miss.Kind).Worth;
        Assert.Equal(total, a.Receive(MessageId.Caught, Caught.Parser).Score);
        watcher.Receive(MessageId.Fired, Fired.Parser);
        Assert.Equal((miss.FishId, total), Pick(watcher.Receive(MessageId.Caught, Caught.Parser)));

        // A caught fish is gone for everyone.
        watcher.Send(MessageId.Fire, new Fire { BulletId = 1, Angle = 70, Kind = 1 });
        watcher.Send(MessageId.Hit, new Hit { BulletId = 1, FishId = sure.FishId });
        watcher.Receive(MessageId.Fired, Fired.Parser);
        Assert.Equal(RefusedReason.FishGone, watcher.Receive(MessageId.Refused, Refused.Parser).Reason);

        // The connection is lost; the player comes back on a new one and resumes with the room's state.
        a.Dispose();
        using var again = new GameClient(_server.AttackEndPoint);
        var resumed = again.Join(8, "catcher");
        Assert.Equal(total, resumed.Score);
        Assert.Contains(new PlayerScore { PlayerId = player, Score = total }, resumed.Scores);
        Assert.Contains(resumed.Scores, s => s.PlayerId != player && s.Score == 0);
        Assert.DoesNotContain(resumed.Fish, f => f.FishId == sure.FishId || f.FishId == miss.FishId);
        Assert.Equal(total, _server.RoomOf(8).ScoreOf(player));
    }
}
