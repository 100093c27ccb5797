/*
 * Runs a TCP game server that accepts clients on two ports and hands each connection to a
 * GameSession. Start binds both listeners and launches one accept loop for each; a loop tracks its
 * sessions' tasks and finishes only after they do. Sessions call back into the server for player
 * ids, dice rolls and room membership. These calls can come from several threads, so the session
 * set, the rooms and the random generator are each guarded by a lock on the object itself.
 * DisposeAsync stops it all and waits for the loops.
 */
using System.Net;
using System.Net.Sockets;

namespace Finora.DevServer.Game;

/// <summary>
/// The dev game server: two TCP listeners (one per client connection kind) speaking the length-prefixed
/// frame format, with logins, heartbeats, echo, bursts, rooms and fire / hit / catch messages.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    /// <summary>Pending connections each listener queues (the kernel caps it at its own limit): room for a burst of logins.</summary>
    public const int ListenBacklog = 4096;

    private readonly GameServerOptions _options;
    private readonly Socket _loadListener;
    private readonly Socket _attackListener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _loops = new();
    private readonly HashSet<GameSession> _sessions = new();
    /// <summary>
    /// Members by room id. Join creates a room on demand and Leave drops it when empty, so a stored
    /// room has at least one member.
    /// </summary>
    private readonly Dictionary<int, List<GameSession>> _rooms = new();
    /// <summary>
    /// Random isn't thread-safe, hence the lock around each roll. Both kinds of roll draw from this
    /// one seeded sequence, so their order affects the results.
    /// </summary>
    private readonly Random _random;
    private int _nextPlayerId;

    private GameServer(GameServerOptions options)
    {
        _options = options;
        _random = new Random(options.Seed);
        _loadListener = Listen(options.Address, options.LoadPort);
        _attackListener = Listen(options.Address, options.AttackPort);
    }

    /// <summary>Binds both listeners and starts accepting.</summary>
    public static GameServer Start(GameServerOptions? options = null)
    {
        // The constructor has already bound the ports, so clients can connect as soon as this
        // returns.
        var server = new GameServer(options ?? new GameServerOptions());
        server._loops.Add(server.AcceptLoop(server._loadListener, "load"));
        server._loops.Add(server.AcceptLoop(server._attackListener, "attack"));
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

    /// <summary>
    /// Increments before returning, so the first player gets 1.
    /// </summary>
    internal int NextPlayerId() => Interlocked.Increment(ref _nextPlayerId);

    internal bool RollCatch()
    {
        // NextDouble is below 1, so a chance of 1 catches each time and 0 never does.
        lock (_random) return _random.NextDouble() < _options.CatchChance;
    }

    internal int RollCoins()
    {
        // The upper bound is exclusive: 1 to 99 coins.
        lock (_random) return _random.Next(1, 100);
    }

    /// <summary>Adds the session to a room and returns the room's members at that moment.</summary>
    internal GameSession[] Join(int roomId, GameSession session)
    {
        lock (_rooms)
        {
            if (!_rooms.TryGetValue(roomId, out var members)) _rooms[roomId] = members = new List<GameSession>();
            // Joining the same room twice keeps a single entry. The returned copy includes the
            // joiner and can be used after the lock is released.
            if (!members.Contains(session)) members.Add(session);
            return members.ToArray();
        }
    }

    /// <summary>Removes the session from its room and returns the members left.</summary>
    internal GameSession[] Leave(int roomId, GameSession session)
    {
        lock (_rooms)
        {
            // An unknown room gives an empty array, so leaving twice does no harm.
            if (!_rooms.TryGetValue(roomId, out var members)) return [];
            members.Remove(session);
            if (members.Count == 0) _rooms.Remove(roomId);
            return members.ToArray();
        }
    }

    internal GameSession[] Members(int roomId)
    {
        lock (_rooms) return _rooms.TryGetValue(roomId, out var members) ? members.ToArray() : [];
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
