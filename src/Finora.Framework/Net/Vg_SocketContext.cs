using System.Net;
using System.Net.Sockets;

namespace Pelo;

/// <summary>
/// One connection to a game server with its receive buffer, hand-over rings, buffer pools and state.
/// Socket work runs on the network thread; the main thread only touches the rings it owns one side of.
/// </summary>
public abstract partial class Vg_SocketContext : Vg_IComponent
{
    public const int READ_MAX_COUNT = 131072;
    public const int MAX_MESSAGE_CAHCE_LEN = 1024;
    public const int MAX_MESSAGE_LEN = 65536;

    public IPEndPoint m_remoteEndPoint;
    public Vg_SocketType m_Type;
    private int _status = (int)SOCKET_STATE.ss_init;
    public Socket? m_Socket;
    public int m_curSvrFrameId;
    public Queue<ReqResponseMsg> m_ProcessMsgs = new();
    public RingBuffer<ThreandSendBuffer> _readBuffer = new(MAX_MESSAGE_CAHCE_LEN);
    public byte[] m_OnceBuffer = new byte[READ_MAX_COUNT];
    public byte[] _tmpReadBufer = new byte[READ_MAX_COUNT];
    public int _leftBytes;
    public int m_OnceBufferPos;
    public DateTime m_lastPingDT = DateTime.Now;
    private long _delayMs = -1;
    public RingBuffer<ThreandSendBuffer> _sendByteBufferCache = new(MAX_MESSAGE_CAHCE_LEN);
    public RingBuffer<ThreandSendBuffer> _readByteBufferCache = new(MAX_MESSAGE_CAHCE_LEN);
    private protected volatile bool _readPaused;

    protected Vg_SocketContext(IPEndPoint _REndPoint, Vg_SocketType _SocketType)
    {
        m_remoteEndPoint = _REndPoint;
        m_Type = _SocketType;
        _leftBytes = 0;
    }

    /// <summary>Written by the network thread, read by the main thread without a lock.</summary>
    public SOCKET_STATE m_Status
    {
        get => (SOCKET_STATE)Volatile.Read(ref _status);
        set => Volatile.Write(ref _status, (int)value);
    }

    /// <summary>Measured delay in milliseconds, −1 when none was measured.</summary>
    public long m_DelayMs
    {
        get => Interlocked.Read(ref _delayMs);
        set => Interlocked.Exchange(ref _delayMs, value);
    }

    /// <summary>
    /// True while a received frame waits in the accumulation buffer for room in the full read ring; the socket is
    /// not read meanwhile, so TCP flow control slows the peer instead of bodies being lost.
    /// </summary>
    internal bool ReadPaused => _readPaused;

    public virtual void Clear()
    {
    }

    public abstract bool StartSocket();

    /// <summary>Shuts the socket down and closes it; the state stays as it was.</summary>
    public virtual void ResetSocket()
    {
        var socket = m_Socket;
        if (socket == null) return;
        try { socket.Shutdown(SocketShutdown.Both); }
        catch { /* a socket that never connected cannot be shut down; closing is what matters */ }
        try { socket.Close(); }
        catch { /* closing twice or a closed handle changes nothing */ }
        m_Socket = null;
    }

    public virtual bool checkConnecting() => m_Status == SOCKET_STATE.ss_connecting;

    public abstract bool ReceiveSocket();

    public abstract bool CheckSend();

    public abstract bool CheckRetrySend();

    public abstract bool WriteMessage(Vg_MemorySteam _applyMsg, bool _isPing);

    public abstract bool WriteSocket();

    public abstract bool WriteMesasgeByBuffer(ThreandSendBuffer sendBuffer, int offset, int len);

    public virtual void SendData(byte[] bytes, int offset, int len)
    {
    }

    public void CheckSendPing()
    {
    }

    /// <summary>Main thread: a free send buffer, new when the pool is empty. Contents are not cleared.</summary>
    public ThreandSendBuffer AllocSendBuffer() => _sendByteBufferCache.PopFront() ?? new ThreandSendBuffer();

    /// <summary>Network thread: returns a sent buffer to the pool (dropped when the pool is full).</summary>
    public void RecycleSendBuffer(ThreandSendBuffer buffer) => _sendByteBufferCache.PushBack(buffer);

    /// <summary>Network thread: a free read buffer, new when the pool is empty.</summary>
    public ThreandSendBuffer AllocReadBuffer() => _readByteBufferCache.PopFront() ?? new ThreandSendBuffer();

    /// <summary>Main thread: returns a delivered body's buffer to the pool.</summary>
    public void RecycleReadBuffer(ThreandSendBuffer buffer) => _readByteBufferCache.PushBack(buffer);

    /// <summary>"ip", "port", "type" and "status" of the log lines.</summary>
    protected string Ip => m_remoteEndPoint.Address.ToString();
}
