using System.Net;
using System.Net.Sockets;

namespace Pelo;

public partial class Vg_NetManager
{
    private static readonly byte[] WakeByte = [1];
    private readonly byte[] _wakeDrain = new byte[64];

    // A loopback datagram pair watched by the readiness wait: a frame queued while the network thread
    // waits goes out at once instead of after the 10 ms limit.
    private Socket? _wakeReceiver;
    private Socket? _wakeSender;
    private int _waiting;
    private int _wakeQueued;

    private void OpenWakeSockets()
    {
        _wakeReceiver = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _wakeReceiver.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _wakeSender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _wakeSender.Connect(_wakeReceiver.LocalEndPoint!);
    }

    private void CloseWakeSockets()
    {
        _wakeSender?.Dispose();
        _wakeReceiver?.Dispose();
        _wakeSender = _wakeReceiver = null;
    }

    /// <summary>Main thread: cuts the network thread's wait short when it is waiting. Allocation-free.</summary>
    private void Wake()
    {
        if (Volatile.Read(ref _waiting) == 0 || Interlocked.Exchange(ref _wakeQueued, 1) == 1) return;
        try
        {
            _wakeSender?.Send(WakeByte);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Without the wake the frame still leaves within the 10 ms limit.
        }
    }

    /// <summary>Network thread, before preparing a pass: work queued from now on wakes the wait.</summary>
    private void BeginWaitWindow()
    {
        Volatile.Write(ref _wakeQueued, 0);
        Volatile.Write(ref _waiting, 1);
    }

    /// <summary>Network thread, after the wait: drops the wake datagrams.</summary>
    private void EndWaitWindow()
    {
        Volatile.Write(ref _waiting, 0);
        var receiver = _wakeReceiver;
        if (receiver == null) return;
        while (receiver.Available > 0) receiver.Receive(_wakeDrain);
    }
}
