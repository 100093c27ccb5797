using System.Net;
using System.Net.Sockets;

namespace Finora.DevServer.Game;

/// <summary>
/// The dev game server: two TCP listeners (one per client connection kind) speaking the length-prefixed
/// frame format, with logins, heartbeats, echo, bursts, and server-authoritative rooms (<see cref="Room"/>).
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    /// <summary>Pending connections each listener queues (the kernel caps it at its own limit): room for a burst of logins.</summary>
    public const int ListenBacklog = 4096;

    /// <summary>How often the rooms bring in the fish whose time has come.</summary>
    public const int RoomTickMs = 50;

    private readonly GameServerOptions _options;
    private readonly Socket _loadListener;
    private readonly Socket _attackListener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _loops = new();
    private readonly HashSet<GameSession> _sessions = new();
    private readonly Dictionary<int, Room> _rooms = new();
    private readonly Dictionary<string, int> _players = new();
    private int _nextPlayerId;

    private GameServer(GameServerOptions options)
    {
        _options = options;
        _loadListener = Listen(options.Address, options.LoadPort);
        _attackListener = Listen(options.Address, options.AttackPort);
    }

    /// <summary>Binds both listeners and starts accepting.</summary>
    public static GameServer Start(GameServerOptions? options = null)
    {
        var server = new GameServer(options ?? new GameServerOptions());
        server._loops.Add(server.AcceptLoop(server._loadListener, "load"));
        server._loops.Add(server.AcceptLoop(server._attackListener, "attack"));
        server._loops.Add(server.RoomLoop());
        server.Log($"game server listening on {server.LoadEndPoint} (load) and {server.AttackEndPoint} (attack)");
        return server;
    }

    /// <summary>
    /// Shows the port really bound, which matters when the options ask for port 0 and the system
    /// picks one.
    /// </summary>
    public IPEndPoint LoadEndPoint => (IPEndPoint)_loadListener.LocalEndPoint!;

    public IPEndPoint AttackEndPoint => (IPEndPoint)_attackListener.LocalEndPoint!;

    internal GameServerOptions Options => _options;

    /// <summary>Sessions currently connected.</summary>
    public int SessionCount
    {
        get
        {
            lock (_sessions) return _sessions.Count;
        }
    }

    internal void Log(string line) => _options.Log(line);

    /// <summary>The catch chance of one hit on a fish of a kind: the option when set, else the kind's own.</summary>
    internal double CatchChance(int kind) => _options.CatchChance ?? RoomFishKinds.Of(kind).Chance;

    /// <summary>The same player id for the same token, so a player who reconnects is the same player.</summary>
    internal int PlayerIdOf(string token)
    {
        lock (_players)
        {
            if (!_players.TryGetValue(token, out var id)) _players[token] = id = Interlocked.Increment(ref _nextPlayerId);
            return id;
        }
    }

    /// <summary>The room with this id, opened (with its seed) on first use.</summary>
    public Room RoomOf(int roomId)
    {
        lock (_rooms)
        {
            if (!_rooms.TryGetValue(roomId, out var room))
            {
                _rooms[roomId] = room = new Room(roomId, RoomRoll.RoomSeed(_options.Seed, roomId), CatchChance, _options.RoomClock);
                Log($"room {roomId} opened, seed {room.Seed}");
            }
            return room;
        }
    }

    /// <summary>Closes every client connection (the clients see the connection lost); rooms and scores stay.</summary>
    public void DropConnections()
    {
        GameSession[] open;
        lock (_sessions) open = _sessions.ToArray();
        Log($"dropping {open.Length} connections");
        foreach (var session in open) session.Close();
    }

    // Brings each room's scheduled fish in on time.
    private async Task RoomLoop()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(RoomTickMs));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                Room[] rooms;
                lock (_rooms) rooms = _rooms.Values.ToArray();
                foreach (var room in rooms) room.Tick();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static Socket Listen(IPAddress address, int port)
    {
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(address, port));
            listener.Listen(ListenBacklog);
            return listener;
        }
        catch
        {
            listener.Dispose();
            throw;
        }
    }

    private async Task AcceptLoop(Socket listener, string kind)
    {
        var sessions = new List<Task>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await listener.AcceptAsync(_stop.Token);
                client.NoDelay = true;
                var session = new GameSession(this, client, kind);
                // Registered before it runs, so that the removal at the end of RunSession can't
                // come first.
                lock (_sessions) _sessions.Add(session);
                sessions.Add(RunSession(session));
                // Drops finished tasks so the list doesn't grow with each connection ever made.
                sessions.RemoveAll(t => t.IsCompleted);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (SocketException e) when (_stop.IsCancellationRequested)
        {
            Log($"{kind} listener stopped: {e.SocketErrorCode}");
        }
        // Makes awaiting the loop cover its remaining sessions too, which DisposeAsync relies on.
        await Task.WhenAll(sessions);
    }

    private async Task RunSession(GameSession session)
    {
        try
        {
            await session.RunAsync(_stop.Token);
        }
        finally
        {
            lock (_sessions) _sessions.Remove(session);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first so that the accept loops take the errors from the closing
        // listeners as a normal stop.
        _stop.Cancel();
        _loadListener.Dispose();
        _attackListener.Dispose();
        GameSession[] open;
        // Closing works on a copy outside the lock, because ending sessions need that lock to
        // remove themselves.
        lock (_sessions) open = _sessions.ToArray();
        foreach (var session in open) session.Close();
        await Task.WhenAll(_loops);
        // Comes last, as loops and sessions use its token until they end.
        _stop.Dispose();
    }
}
