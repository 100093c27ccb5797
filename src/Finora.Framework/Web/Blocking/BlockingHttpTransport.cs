using System.Net.Sockets;

namespace Rk.Assets.Scripts.LuaCall;

/// <summary>
/// The process-wide HTTP settings of the blocking helpers: one connection pool with a per-host connection
/// limit, a per-request connect time-out, and the platform's standard certificate validation (never replaced).
/// </summary>
internal static class BlockingHttpTransport
{
    internal static readonly HttpRequestOptionsKey<int> ConnectTimeoutKey = new("Finora.ConnectTimeoutMs");
    private static readonly object Gate = new();
    private static HttpClient? _client;
    private static int _connectionLimit = 512;

    /// <summary>Sets the per-host connection limit for requests sent from now on.</summary>
    public static void Configure(int maxConnectionsPerHost)
    {
        lock (Gate)
        {
            if (maxConnectionsPerHost < 1) maxConnectionsPerHost = 1;
            if (_client is not null && maxConnectionsPerHost == _connectionLimit) return;
            // Requests still running keep the old pool; it is left to the collector once they are done.
            _connectionLimit = maxConnectionsPerHost;
            _client = null;
        }
    }

    public static HttpClient Client
    {
        get
        {
            lock (Gate) return _client ??= Create(_connectionLimit);
        }
    }

    private static HttpClient Create(int limit)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = limit,
            UseProxy = true,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectCallback = ConnectAsync,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var timeout = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var ms) ? ms : Timeout.Infinite;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (timeout > 0) limit.CancelAfter(timeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException("The operation has timed out.");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
