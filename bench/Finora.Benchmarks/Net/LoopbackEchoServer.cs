/*
 * Runs a local TCP echo peer on background threads. The constructor binds, listens and starts the
 * accept thread, which records each connection in a list and gives it a thread of its own. Dispose
 * closes the listener and the recorded sockets, and the exceptions this raises in blocked calls
 * end the threads. The lock guards the list, which the accept thread and Dispose share.
 */
using System.Net;
using System.Net.Sockets;

namespace Finora.Benchmarks.Net;

/// <summary>Echoes every byte it receives on 127.0.0.1, one thread per connection, without allocating.</summary>
internal sealed class LoopbackEchoServer : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _peers = new();

    public LoopbackEchoServer()
    {
        // Port 0 lets the system pick a free port, which the Port property reads back.
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(8);
        new Thread(AcceptLoop) { IsBackground = true, Name = "echo accept" }.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    private void AcceptLoop()
    {
        try
        {
            while (true)
            {
                var peer = _listener.Accept();
                // Turns off Nagle's algorithm, so small echoes are not held back to be merged.
                peer.NoDelay = true;
                lock (_peers) _peers.Add(peer);
                new Thread(() => Echo(peer)) { IsBackground = true, Name = "echo" }.Start();
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static void Echo(Socket peer)
    {
        var buffer = new byte[1 << 17];
        try
        {
            // Receive returns 0 once the other side has finished sending, which ends the loop.
            int read;
            while ((read = peer.Receive(buffer)) > 0) peer.Send(buffer.AsSpan(0, read));
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _listener.Dispose();
        lock (_peers) foreach (var peer in _peers) peer.Dispose();
    }
}
