using System.Buffers.Binary;
using System.Net.Sockets;
using Finora.DevServer.Game;
using Finora.DevServer.Game.Messages;

namespace Finora.DevServer.Tests.Game;

/// <summary>Many clients connecting at the same moment are all accepted and served.</summary>
public sealed class ConnectBurstTests
{
    private const int Clients = 1000;

    [Fact]
    public async Task A_burst_of_1000_simultaneous_connects_is_served_without_overflowing_the_listen_queue()
    {
        await using var server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        // The kernel's overflow counter is shared by every process on the host: another one overflowing its own
        // queue during a burst must not fail this test, so a burst is tried up to three times.
        long? overflows = null;
        for (var attempt = 0; attempt < 3 && overflows != 0; attempt++)
        {
            var before = ListenOverflows();
            await ServeBurst(server);
            overflows = ListenOverflows() - before;
        }
        if (overflows is { } counted) Assert.Equal(0, counted);
    }

    private static async Task ServeBurst(GameServer server)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var sockets = Enumerable.Range(0, Clients).Select(_ => new Socket(SocketType.Stream, ProtocolType.Tcp)).ToArray();
        try
        {
            var answers = await Task.WhenAll(sockets.Select((socket, i) => HeartbeatAsync(socket, server, i, bound.Token)));
            Assert.Equal(Enumerable.Range(0, Clients).Select(i => (long)i), answers);
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }
    }

    /// <summary>The kernel's count of connections dropped because a listen queue was full; null where it is not published.</summary>
    private static long? ListenOverflows()
    {
        const string path = "/proc/net/netstat";
        if (!File.Exists(path)) return null;
        var lines = File.ReadAllLines(path);
        for (var i = 0; i + 1 < lines.Length; i++)
        {
            if (!lines[i].StartsWith("TcpExt:", StringComparison.Ordinal)) continue;
            var names = lines[i].Split(' ');
            var values = lines[i + 1].Split(' ');
            var at = Array.IndexOf(names, "ListenOverflows");
            return at < 0 ? null : long.Parse(values[at], System.Globalization.CultureInfo.InvariantCulture);
        }
        return null;
    }

    // Connects, sends a heartbeat and returns the client time its reply carries; a reset or refusal fails the test.
    private static async Task<long> HeartbeatAsync(Socket socket, GameServer server, int index, CancellationToken token)
    {
        await socket.ConnectAsync(server.LoadEndPoint, token);
        var frame = new byte[64];
        var request = GameProtocol.WriteFrame(frame, MessageId.HeartbeatRequest, new HeartbeatRequest { ClientTimeMs = index }).ToArray();
        await socket.SendAsync(request, token);
        var header = await ReadExactlyAsync(socket, 4, token);
        var body = await ReadExactlyAsync(socket, BinaryPrimitives.ReadInt32LittleEndian(header), token);
        Assert.Equal(MessageId.HeartbeatReply, GameProtocol.IdOf(body));
        return HeartbeatReply.Parser.ParseFrom(body, 2, body.Length - 2).ClientTimeMs;
    }

    private static async Task<byte[]> ReadExactlyAsync(Socket socket, int count, CancellationToken token)
    {
        var bytes = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = await socket.ReceiveAsync(bytes.AsMemory(read), token);
            if (n == 0) throw new IOException($"server closed after {read} of {count} bytes");
            read += n;
        }
        return bytes;
    }
}
