using System.Net;
using System.Net.Sockets;

namespace Finora.Framework.Tests.Net;

/// <summary>A server socket on 127.0.0.1 with a free port; <see cref="Accept"/> gives the peer of one client.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private Socket? _peer;

    public LoopbackPeer()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(8);
    }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndPoint!;

    public int Port => EndPoint.Port;

    public Socket Accept()
    {
        _peer = _listener.Accept();
        _peer.ReceiveTimeout = 5000;
        return _peer;
    }

    public Socket Peer => _peer ?? Accept();

    /// <summary>Reads exactly count bytes from the peer.</summary>
    public byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = Peer.Receive(bytes, read, count - read, SocketFlags.None);
            if (n == 0) throw new IOException($"peer closed after {read} of {count} bytes");
            read += n;
        }
        return bytes;
    }

    /// <summary>A bound socket that does not listen: connects to its port are refused while it lives.</summary>
    public static Socket RefusingPort()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    public static byte[] Frame(ReadOnlySpan<byte> body)
    {
        var frame = new byte[body.Length + 4];
        BitConverter.TryWriteBytes(frame, body.Length);
        body.CopyTo(frame.AsSpan(4));
        return frame;
    }

    public void Dispose()
    {
        _peer?.Dispose();
        _listener.Dispose();
    }
}
