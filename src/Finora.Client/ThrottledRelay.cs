using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Finora.Client;

/// <summary>
/// A loopback TCP relay in front of a local server whose answers reach the client at a capped rate shared by all
/// connections, as over a phone's link: on bare loopback a resource pack arrives within a frame and its progress is never seen.
/// Bytes pass unchanged both ways.
/// </summary>
internal sealed class ThrottledRelay : IDisposable
{
    private const int Chunk = 16 * 1024;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint _target;
    private readonly double _bytesPerSecond;
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly object _gate = new();
    private readonly List<TcpClient> _open = new();
    private double _nextFree;

    public ThrottledRelay(IPEndPoint target, double bytesPerSecond)
    {
        _target = target;
        _bytesPerSecond = bytesPerSecond;
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Relay(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task Relay(TcpClient client)
    {
        using var server = new TcpClient();
        using (client)
        {
            lock (_gate) _open.AddRange([client, server]);
            try
            {
                await server.ConnectAsync(_target, _stop.Token);
                client.NoDelay = server.NoDelay = true;
                var up = Copy(client.GetStream(), server.GetStream(), throttled: false);
                var down = Copy(server.GetStream(), client.GetStream(), throttled: true);
                await Task.WhenAny(up, down);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or IOException)
            {
            }
            finally
            {
                lock (_gate)
                {
                    _open.Remove(client);
                    _open.Remove(server);
                }
            }
        }
    }

    private async Task Copy(NetworkStream from, NetworkStream to, bool throttled)
    {
        var buffer = new byte[Chunk];
        try
        {
            while (true)
            {
                var read = await from.ReadAsync(buffer, _stop.Token);
                if (read == 0) break;
                if (throttled) await Allow(read);
                await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException)
        {
        }
        finally
        {
            // The other side sees the end as it would from the server itself.
            try { to.Socket.Shutdown(SocketShutdown.Send); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    // Every chunk takes its share of the link's time, in the order the chunks came.
    private Task Allow(int bytes)
    {
        double wait;
        lock (_gate)
        {
            var now = _clock.Elapsed.TotalSeconds;
            var start = Math.Max(now, _nextFree);
            _nextFree = start + bytes / _bytesPerSecond;
            wait = start - now;
        }
        return wait > 0.001 ? Task.Delay(TimeSpan.FromSeconds(wait), _stop.Token) : Task.CompletedTask;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_gate)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
        _stop.Dispose();
    }
}
