/*
 * Runs the background network thread, which repeats one pass until the manager stops. A pass
 * starts queued connects, sorts the open sockets into read, write and resume lists, waits for
 * readiness, then reads, writes and finally serves disconnects. The lists and the socket
 * dictionary are rebuilt on every pass and used by this thread alone, while the context table is
 * shared with the main thread and guarded by m_SocketsLock. Results for the game leave as queued
 * notices, added after that lock is released.
 */
using System.Net.Sockets;
using Finora.Engine;

namespace Pelo;

public partial class Vg_NetManager
{
    /// <summary>
    /// 10 ms, the longest an idle pass waits before the loop checks _running and the request lists
    /// again.
    /// </summary>
    private const int SelectWaitMicroseconds = 10000;
    private static readonly TimeSpan DisconnectServiceInterval = TimeSpan.FromSeconds(1);

    private readonly List<Socket> _readList = new(2);
    private readonly List<Socket> _writeList = new(2);
    // Paused sockets whose ring has room again: their held frames are cut without waiting for the socket.
    private readonly List<Socket> _resumeList = new(2);
    /// <summary>
    /// Leads from a ready socket back to its context; the entry still works later in the pass when
    /// the context has already dropped its socket.
    /// </summary>
    private readonly Dictionary<Socket, Vg_SocketContext> _socketDict = new(2);

    /// <summary>The local time as the network log lines write it ("ms" repeats minute and second).</summary>
    internal static string TimeStamp() => TimeStamp(DateTime.Now);

    internal static string TimeStamp(DateTime time) => time.ToString("yyyy-MM-dd HH:mm:ss:ms", System.Globalization.CultureInfo.InvariantCulture);

    private void NetworkLoop()
    {
        while (_running)
        {
            try
            {
                // An exception skips the rest of the pass; the next one starts from freshly built
                // lists.
                RunPass();
            }
            catch (Exception e)
            {
                // The thread only ends when the manager stops.
                Debug.LogError(e.ToString());
            }
        }
    }

    private void RunPass()
    {
        _socketDict.Clear();
        _readList.Clear();
        _writeList.Clear();
        _resumeList.Clear();
        ServeConnectRequests();
        // Opened before the lists are built, so a frame queued after its socket was checked sends
        // a wake datagram and ends the wait. Opened later, that frame could sit for the full 10
        // ms.
        BeginWaitWindow();
        PreparePass();
        // Taken before the wake socket joins the list, so a pass with only that socket skips the
        // reads and writes.
        var watching = _readList.Count > 0 || _writeList.Count > 0 || _resumeList.Count > 0;
        // The wake socket is always watched, so an idle thread waits for work instead of spinning.
        if (_wakeReceiver != null) _readList.Add(_wakeReceiver);
        // Held frames need no network event, so with any of them waiting this only polls.
        WaitUntilReady(_resumeList.Count > 0 ? 0 : SelectWaitMicroseconds);
        EndWaitWindow();
        if (watching)
        {
            ReadSockets(_resumeList);
            ReadSockets(_readList);
            WriteReadySockets();
        }
        ServeDisconnectRequests();
    }

    private void PreparePass()
    {
        lock (m_SocketsLock)
        {
            try
            {
                for (var i = 0; i < m_Sockets.Length; i++)
                {
                    var context = m_Sockets[i];
                    var socket = context?.m_Socket;
                    // A context whose socket was closed after a failure keeps its table slot until
                    // a disconnect request clears it.
                    if (context == null || socket == null) continue;
                    context.CheckRetrySend();
                    _socketDict[socket] = context;
                    // A full read ring pauses reading until the pump has made room; nothing received is dropped.
                    if (!context.ReadPaused) _readList.Add(socket);
                    else if (!context._readBuffer.Full()) _resumeList.Add(socket);
                    // A pending TCP connect finishes by becoming writable. A connected socket is
                    // listed only when CheckSend asks for it, because an idle one is nearly always
                    // writable and would end every wait at once.
                    if (context.CheckSend() || context.checkConnecting()) _writeList.Add(socket);
                }
            }
            catch (Exception e)
            {
                Debug.LogErrorFormat("[{0} CheckRetryError] {1}", TimeStamp(), e.ToString());
            }
        }
    }

    private void WaitUntilReady(int microseconds)
    {
        try
        {
            // Select removes the sockets that are not ready from the lists it is given.
            Socket.Select(_readList.Count > 0 ? _readList : null, _writeList.Count > 0 ? _writeList : null, null,
                microseconds);
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat("[{0} CheckRetryError] {1}", TimeStamp(), e.ToString());
            // After a failed wait no socket is known to be ready, so only the resume list is still
            // served.
            _readList.Clear();
            _writeList.Clear();
        }
    }

    private void ReadSockets(List<Socket> sockets)
    {
        foreach (var socket in sockets)
        {
            ConnectStateInfo? notice = null;
            lock (m_SocketsLock)
            {
                // The wake socket has no entry and is skipped here.
                if (!_socketDict.TryGetValue(socket, out var context)) continue;
                if (!context.ReceiveSocket())
                {
                    notice = new ConnectStateInfo(context.m_Type, Vg_SocketStatus.Fail);
                    Debug.LogFormat("[{0} receiveResult] {1}", TimeStamp(), Vg_SocketStatus.Fail);
                    context.ResetSocket();
                }
                else if (context.m_DelayMs >= 0)
                {
                    // Zero counts as a measurement and -1 as none: a delay of 35 gives one notice
                    // carrying 35, and the reset keeps the next pass from repeating it.
                    notice = new ConnectStateInfo(context.m_Type, Vg_SocketStatus.PingPong, context.m_DelayMs);
                    context.m_DelayMs = -1;
                }
            }
            if (notice is { } made) QueueNotice(made);
        }
    }

    private void WriteReadySockets()
    {
        foreach (var socket in _writeList)
        {
            ConnectStateInfo? notice = null;
            lock (m_SocketsLock)
            {
                if (!_socketDict.TryGetValue(socket, out var context)) continue;
                // Closed by a failed read in this pass: that failure has been reported already.
                if (context.m_Socket == null) continue;
                // Taken before WriteSocket, so the result is judged by the state in which the
                // socket became writable: connecting and true gives Success, connected and true
                // gives no notice, false gives Fail in either state.
                var connecting = context.checkConnecting();
                var written = context.WriteSocket();
                if (written && !connecting) continue;
                var endPoint = context.m_remoteEndPoint;
                if (connecting && written)
                {
                    notice = new ConnectStateInfo(context.m_Type, Vg_SocketStatus.Success);
                    Debug.LogFormat("connect ip = {0}, port = {1}, type = {2}, status = {3} success",
                        endPoint.Address, endPoint.Port, context.m_Type, context.m_Status);
                }
                else
                {
                    notice = new ConnectStateInfo(context.m_Type, Vg_SocketStatus.Fail);
                    var format = connecting
                        ? "connect ip = {0}, port = {1}, type = {2}, status = {3} failed"
                        : "disconnect ip = {0}, port = {1}, type = {2}, status = {3}";
                    Debug.LogFormat(format, endPoint.Address, endPoint.Port, context.m_Type, context.m_Status);
                    context.ResetSocket();
                }
            }
            if (notice is { } made) QueueNotice(made);
        }
    }

    private void ServeConnectRequests()
    {
        lock (m_ConnectReqListLock)
        {
            if (m_ConnectReqList.Count == 0) return;
            foreach (var request in m_ConnectReqList) ServeConnectRequest(request);
            m_ConnectReqList.Clear();
        }
    }

    private void ServeConnectRequest(ConnectReqInfo request)
    {
        var endPoint = request.m_REndPoint;
        var context = new Vg_TcpSocketContext(endPoint, request.m_Type);
        if (!context.StartSocket())
        {
            context.m_Status = SOCKET_STATE.ss_connect_error;
            // Discarding the context closes the socket made for the attempt.
            context.ResetSocket();
            // An attempt that cannot start is reported as Disconnected, while one that fails later
            // in WriteReadySockets is reported as Fail.
            QueueNotice(new ConnectStateInfo(request.m_Type, Vg_SocketStatus.Disconnected));
            Debug.LogFormat("Connect ip = {0}, port = {1}, m_Type = {2} failed", endPoint.Address, endPoint.Port, request.m_Type);
            return;
        }
        Vg_SocketContext? existing;
        lock (m_SocketsLock)
        {
            existing = m_Sockets[(int)request.m_Type];
            // Volatile because the main thread also reads slots without the lock; storing after
            // StartSocket means it finds a started context.
            if (existing == null) Volatile.Write(ref m_Sockets[(int)request.m_Type], context);
        }
        if (existing != null)
        {
            // A warning: the request is dropped, and the script has to disconnect first (see the networking docs).
            Debug.LogWarningFormat("exist ip = {0}, port = {1}, type = {2}, request ip = {3}, port = {4}, type = {5},",
                existing.m_remoteEndPoint.Address, existing.m_remoteEndPoint.Port, existing.m_Type,
                endPoint.Address, endPoint.Port, request.m_Type);
            // Closes only the new attempt; the existing context is left alone and no notice is
            // queued.
            context.ResetSocket();
            return;
        }
        Debug.LogFormat("Connecting ip = {0}, port = {1}, m_Type = {2}", endPoint.Address, endPoint.Port, request.m_Type);
    }

    private void ServeDisconnectRequests()
    {
        var now = DateTime.Now;
        // Requests wait for the interval even when a wake cut the wait short: with the last
        // service at 10.0 s, one made at 10.3 s is served by the first pass at or after 11.0 s.
        if (now - m_LastDT < DisconnectServiceInterval) return;
        m_LastDT = now;
        lock (m_DisconnectListLock)
        {
            if (m_DisconnectList.Count == 0) return;
            foreach (var type in m_DisconnectList)
            {
                ConnectStateInfo? notice = null;
                lock (m_SocketsLock)
                {
                    var context = m_Sockets[(int)type];
                    // A repeated request for the same type finds the slot empty and makes no
                    // second notice.
                    if (context != null)
                    {
                        notice = new ConnectStateInfo(type, Vg_SocketStatus.Disconnected);
                        Debug.LogFormat("disconnect ip = {0}, port = {1}, type = {2}",
                            context.m_remoteEndPoint.Address, context.m_remoteEndPoint.Port, type);
                        context.ResetSocket();
                    }
                    // Frees the slot. Connects are served at the start of a pass and refused while
                    // it is taken, so a reconnect has to come after this.
                    Volatile.Write(ref m_Sockets[(int)type], null);
                }
                if (notice is { } made) QueueNotice(made);
            }
            m_DisconnectList.Clear();
        }
    }
}
