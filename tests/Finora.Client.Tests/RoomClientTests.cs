using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Finora.DevServer.Game;

namespace Finora.Client.Tests;

/// <summary>
/// Built clients, headless, in a room of one dev game server that the test starts: what each shows is what the
/// server scheduled and decided, a dropped connection is resumed with the server's score, and impossible
/// reports are refused.
/// </summary>
public sealed partial class RoomClientTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private const int ServerSeed = 11;

    // Long enough for what the tests wait for on a loaded machine; the tests stop the clients once they have seen it.
    private const double RunSeconds = 90;

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-client-room-").FullName;
    private GameServer _server = null!;

    public Task InitializeAsync()
    {
        // Every hit the server accepts catches: catches are certain within the run.
        _server = GameServer.Start(new GameServerOptions { Seed = ServerSeed, CatchChance = 1, Log = _ => { } });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A running client: its output lines as they come.</summary>
    private sealed class Client(Process process, ConcurrentQueue<string> lines) : IDisposable
    {
        public string[] Lines => lines.ToArray();

        public string Output => string.Join('\n', lines);

        /// <summary>The first line matching <paramref name="pattern"/> (and <paramref name="accept"/>), waited for.</summary>
        public Match WaitFor(Regex pattern, Func<Match, bool>? accept = null)
        {
            Match? found = null;
            WaitUntil(() => (found = lines.Select(l => pattern.Match(l)).FirstOrDefault(m => m.Success && (accept == null || accept(m)))) != null, pattern.ToString());
            return found!;
        }

        /// <summary>Polls the output until <paramref name="check"/> holds; fails when the client has exited or after the patience.</summary>
        public void WaitUntil(Func<bool> check, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!check())
            {
                // Lines may still arrive after the exit: one more look once the process has gone.
                if (process.HasExited && (process.WaitForExit(1000) && !check())) Assert.Fail($"the client exited without \"{what}\"; output:\n{Output}");
                if (clock.Elapsed > Patience) Assert.Fail($"no \"{what}\" within {Patience.TotalSeconds} s; output:\n{Output}");
                Thread.Sleep(20);
            }
        }

        public int WaitForExit()
        {
            if (!process.WaitForExit(Patience))
            {
                process.Kill();
                Assert.Fail($"client still running after {Patience.TotalSeconds} s; output:\n{Output}");
            }
            process.WaitForExit();
            return process.ExitCode;
        }

        /// <summary>Ends the client (its run is long enough for a loaded machine) once the test has seen what it waited for.</summary>
        public string[] Stop()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(); // drains the output readers
            return Lines;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }

    private Client Start(string? library, string name, double seconds, string[] gameArgs, string? game = null)
    {
        var lines = new ConcurrentQueue<string>();
        string[] args =
        [
            "--persistent-path", Path.Combine(_folder, name), "--cache-path", Path.Combine(_folder, name, "cache"),
            "--headless", "--no-dev-server", "--server", $"127.0.0.1:{_server.LoadEndPoint.Port}:{_server.AttackEndPoint.Port}",
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture), .. game is null ? Array.Empty<string>() : ["--game", game], "--", .. gameArgs,
        ];
        return new Client(ClientChild.Start(ClientChild.StartInfo(library, args), lines.Enqueue), lines);
    }

    /// <summary>Each own catch: the server's score after it and the score the HUD showed before it.</summary>
    private static (int Score, int Shown)[] OwnCatches(Client client) =>
        All(client, OwnScore()).Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToArray();

    private static int PlayerOf(Client client) => int.Parse(client.WaitFor(AttackLogin()).Groups[1].Value, CultureInfo.InvariantCulture);

    private static IEnumerable<Match> All(Client client, Regex pattern) => client.Lines.Select(l => pattern.Match(l)).Where(m => m.Success);

    [Theory]
    [InlineData(null)]
    [InlineData("liblua5.1.so.0")]
    public void Two_clients_in_one_room_see_the_same_fish_and_each_others_shots_and_catches(string? library)
    {
        using var alice = Start(library, "alice", RunSeconds, ["--room", "1", "--bullets", "3", "--token", "alice"]);
        using var bob = Start(library, "bob", RunSeconds, ["--room", "1", "--bullets", "3", "--token", "bob"]);
        var (a, b) = (PlayerOf(alice), PlayerOf(bob));
        Assert.NotEqual(a, b);
        // Each sees the other's shots and catches, as the server broadcast them.
        alice.WaitFor(FiredBy(), m => m.Groups[1].Value == b.ToString(CultureInfo.InvariantCulture));
        bob.WaitFor(FiredBy(), m => m.Groups[1].Value == a.ToString(CultureInfo.InvariantCulture));
        // A catch of each player that both screens have shown (each client logs it when its own frame gets there).
        string[] Catches(Client c, int player) => All(c, CaughtBy()).Where(m => m.Groups[1].Value == player.ToString(CultureInfo.InvariantCulture)).Select(m => m.Value).ToArray();
        alice.WaitUntil(() => Catches(alice, a).Intersect(Catches(bob, a)).Any() && Catches(alice, b).Intersect(Catches(bob, b)).Any(), "a catch of each player on both screens");
        alice.Stop();
        bob.Stop();

        // The same fish: every fish either showed is the room's schedule's fish of that id.
        var schedule = new FishSchedule(RoomRoll.RoomSeed(ServerSeed, 1));
        var seen = new[] { alice, bob }.Select(c => All(c, CameIn()).ToDictionary(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToArray();
        foreach (var fish in seen) Assert.All(fish, f => Assert.Equal(schedule[f.Key].Kind, f.Value));
        Assert.True(seen[0].Keys.Intersect(seen[1].Keys).Count() >= FishSchedule.FirstSchool, "the two clients shared too few fish");
        // The catches of one player are the same list on both screens; each one's last score is the server's.
        foreach (var player in new[] { a, b })
        {
            var onAlice = Catches(alice, player);
            var onBob = Catches(bob, player);
            var both = onAlice.Intersect(onBob).ToArray();
            Assert.NotEmpty(both);
            Assert.Equal(onAlice.Where(both.Contains), onBob.Where(both.Contains));
        }
        foreach (var (client, player) in new[] { (alice, a), (bob, b) })
        {
            var own = OwnCatches(client);
            // The server may have confirmed a last catch that the stopped client had not heard of yet.
            Assert.InRange(own[^1].Score, 1, _server.RoomOf(1).ScoreOf(player));
            // The HUD showed the server's scores only (the coins that fly add nothing of their own).
            for (var i = 0; i < own.Length; i++) Assert.Equal(i == 0 ? 0 : own[i - 1].Score, own[i].Shown);
            // Honest clients fire at the cannon's pace and hit only fish that are there (a fish another player has
            // just caught may still be struck before the catch arrives).
            Assert.DoesNotContain(client.Lines, l => l.Contains("Room: refused ", StringComparison.Ordinal) && !l.Contains("Room: refused FISH_GONE", StringComparison.Ordinal));
            Assert.DoesNotContain(client.Lines, l => l.Contains(" ERROR ", StringComparison.Ordinal) || l.Contains(" EXCEP ", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("liblua5.1.so.0")]
    public void A_dropped_connection_reconnects_rejoins_and_resumes_with_the_servers_score(string? library)
    {
        using var client = Start(library, "carol", RunSeconds, ["--room", "1", "--bullets", "3", "--token", "carol"]);
        var player = PlayerOf(client);
        client.WaitFor(OwnScore());

        _server.DropConnections();
        var clock = Stopwatch.StartNew();
        while (_server.SessionCount > 0 && clock.Elapsed < Patience) Thread.Sleep(10);
        var confirmed = _server.RoomOf(1).ScoreOf(player);
        Assert.True(confirmed > 0);

        client.WaitFor(RoomState(), m => m.Groups[1].Value == "reconnecting");
        client.WaitUntil(() => All(client, Joined()).Count() >= 2, "a second join");
        var joins = All(client, Joined()).ToArray();
        Assert.Equal(confirmed, int.Parse(joins[1].Groups[1].Value, CultureInfo.InvariantCulture));
        // What the HUD showed then: the confirmed catches it had heard of (their coins landed long before), no more.
        var shown = int.Parse(joins[1].Groups[2].Value, CultureInfo.InvariantCulture);
        // Catches go on from the confirmed score, never below it.
        client.WaitFor(OwnScore(), m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) > confirmed);

        var lines = client.Stop();
        var drop = Array.FindIndex(lines, l => l.Contains("Room: 1 reconnecting", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Network: connection 2 (ST_Attack) lost, connecting again in 0.5 s", StringComparison.Ordinal));
        var scores = lines.Select((l, i) => (Match: OwnScore().Match(l), i)).Where(x => x.Match.Success).Select(x => (Score: int.Parse(x.Match.Groups[1].Value, CultureInfo.InvariantCulture), x.i)).ToArray();
        Assert.All(scores.Where(s => s.i < drop), s => Assert.True(s.Score <= confirmed));
        Assert.Equal(scores.Where(s => s.i < drop).Select(s => s.Score).DefaultIfEmpty(0).Last(), shown);
        Assert.All(scores.Where(s => s.i > drop), s => Assert.True(s.Score > confirmed));
        Assert.Equal(scores.Select(s => s.Score).Order(), scores.Select(s => s.Score));
        // The HUD only ever showed the server's scores: before each catch, the one of the catch (or the join) before.
        var own = OwnCatches(client);
        var firstAfter = scores.Count(s => s.i < drop);
        for (var i = 0; i < own.Length; i++)
            Assert.Equal(i == 0 ? 0 : i == firstAfter ? confirmed : own[i - 1].Score, own[i].Shown);
        Assert.InRange(scores[^1].Score, confirmed + 1, _server.RoomOf(1).ScoreOf(player));
    }

    [Fact]
    public void A_script_sending_impossible_fire_and_hit_reports_is_refused_and_scores_nothing()
    {
        var game = CopyOfTheGame("""
            local Network = require("Net.Network")
            local Wire = require("Net.Wire")

            function Main()
              local joined = false
              Network.Handle(Wire.REFUSED, function(_, m) Debug.Log("Cheat: refused " .. tostring(m.reason) .. " bullet " .. tostring(m.bullet_id)) end)
              Network.Handle(Wire.CAUGHT, function(_, m) Debug.Log("Cheat: caught fish " .. tostring(m.fish_id)) end)
              Network.Handle(Wire.ROOM_JOINED, function(_, m)
                Debug.Log("Cheat: in the room with " .. #m.fish .. " fish")
                Network.Send(2, Wire.HIT, { bullet_id = 77, fish_id = m.fish[1].fish_id }) -- never fired
                Network.Send(2, Wire.FIRE, { bullet_id = 1, angle = 90, kind = 1 })
                Network.Send(2, Wire.HIT, { bullet_id = 1, fish_id = 0 }) -- no such fish
                Network.Send(2, Wire.HIT, { bullet_id = 1, fish_id = 5000 }) -- minutes away
                for i = 2, 12 do Network.Send(2, Wire.FIRE, { bullet_id = i, angle = 90, kind = 1 }) end -- all at once
              end)
              Network.Listen(function(n, c)
                if n == 2 and c.loggedIn and not joined then
                  joined = true
                  Network.Send(2, Wire.JOIN_ROOM, { room_id = 1 })
                end
              end)
              Network.Start("cheater")
            end
            """);
        using var client = Start(null, "cheater", RunSeconds, [], game);
        var player = PlayerOf(client);
        const int AtLeastTooFast = 11 - Room.FireBurst - 2;
        client.WaitFor(Cheat(), m => m.Groups[1].Value == "FISH_NOT_YET");
        client.WaitUntil(() => All(client, Cheat()).Count(m => m.Groups[1].Value == "TOO_FAST") >= AtLeastTooFast, "the shots refused as too fast");
        client.Stop();

        var refused = client.Lines.Where(l => l.Contains("Cheat: refused ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("Cheat: refused ", StringComparison.Ordinal) + 15)..]).ToArray();
        Assert.Contains("BULLET_UNKNOWN bullet 77", refused);
        Assert.Contains("FISH_ABSENT bullet 1", refused);
        Assert.Contains("FISH_NOT_YET bullet 1", refused);
        Assert.True(refused.Count(r => r.StartsWith("TOO_FAST ", StringComparison.Ordinal)) >= AtLeastTooFast, string.Join('\n', refused));
        Assert.DoesNotContain(client.Lines, l => l.Contains("Cheat: caught ", StringComparison.Ordinal));
        Assert.Equal(0, _server.RoomOf(1).ScoreOf(player));
    }

    private string CopyOfTheGame(string mainLua)
    {
        var source = Pelo.SourceGameFolder.Find();
        var target = Path.Combine(_folder, "game");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.WriteAllText(Path.Combine(target, "Main.lua"), mainLua);
        return target;
    }

    [GeneratedRegex(@"Network: connection 2 \(ST_Attack\) login accepted, player (\d+)")]
    private static partial Regex AttackLogin();

    [GeneratedRegex(@"Cheat: refused (\w+) bullet")]
    private static partial Regex Cheat();

    [GeneratedRegex(@"Room: player (\d+) fired bullet \d+")]
    private static partial Regex FiredBy();

    [GeneratedRegex(@"Room: player (\d+) caught fish \d+ for \d+ coins, score \d+")]
    private static partial Regex CaughtBy();

    [GeneratedRegex(@"Room: player \d+ caught fish \d+ for \d+ coins, score (\d+) \(mine, (\d+) shown before\)")]
    private static partial Regex OwnScore();

    [GeneratedRegex(@"Room: fish (\d+) came in \(kind (\d+)\)")]
    private static partial Regex CameIn();

    [GeneratedRegex(@"Room: 1 (offline|joining|in room|reconnecting)$")]
    private static partial Regex RoomState();

    [GeneratedRegex(@"Room: joined room 1 \(seed [^,]+, \d+ players\): \d+ fish, score (\d+) \((\d+) shown before\)")]
    private static partial Regex Joined();
}
