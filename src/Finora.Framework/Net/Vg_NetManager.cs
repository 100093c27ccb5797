using System.Buffers.Binary;
using System.Net;
using Finora.Engine;

namespace Pelo;

/// <summary>
/// Owner of the two game-server connections. Every socket operation runs on one background network thread;
/// received bodies and connection changes reach the game once per frame through <see cref="DespenseReceiveMessage"/>.
/// </summary>
public partial class Vg_NetManager : Vg_Singleton<Vg_NetManager>
{
    // Nesting: the request-list and disconnect-list locks may be held while taking the socket-table lock or the
    // notice lock; the socket-table lock and the notice lock are never held together.
    private static readonly object m_NotifyMsgLock = new();
    private static readonly object m_SocketsLock = new();
    private static readonly object m_ConnectReqListLock = new();
    private static readonly object m_DisconnectListLock = new();
    private static readonly object m_CurSvrFrameDictLock = new();

    public static int _count;

    /// <summary>The value <see cref="serverKey"/> starts with.</summary>
    public static string DefaultServerKey { get; set; } = "placeholder";

    private readonly Vg_SocketContext?[] m_Sockets = new Vg_SocketContext?[(int)Vg_SocketType.ST_MAX];
    private List<ConnectStateInfo> m_NotifyMsg = new();
    private List<ConnectReqInfo> m_ConnectReqList = new();
    private List<Vg_SocketType> m_DisconnectList = new();
    private Dictionary<Vg_SocketType, int> m_MsgSeqDict = new();
    private Dictionary<Vg_SocketType, int> m_CurSvrFrameDict = new();
    public DateTime m_LastDT;
    public Thread? m_NetThread;
    private volatile bool _running;
    public long m_LockstepDelayMs = -1;
    public bool m_isReconnection;
    public int m_loadReconnectionNum;
    public const int m_maxReconnectionNum = 3;
    public string ip = "";
    public int port;
    public string pvpIP = "";
    public int pvpPort;
    public long roomID;
    public string token = "";
    public char[] serverKey = DefaultServerKey.ToCharArray();
    public bool isOneClickLoad;
    private readonly byte[] m_bytes = new byte[4];
    public int MAX_PROCESS_MSG_COUNT_PER_UPDATE = 1;

    public Vg_NetManager()
    {
        StartNetManager();
    }

    /// <summary>Where received bodies and notices go on the main thread; the Lua manager sets it when a state starts.</summary>
    public INetworkEventSink? EventSink { get; set; }

    public bool m_Running
    {
        get => _running;
        set => _running = value;
    }

    public void StartNetManager()
    {
        if (_running || m_NetThread is { IsAlive: true })
        {
            Debug.LogWarning("StartNetManager: the network thread is already running");
            return;
        }
        lock (m_NotifyMsgLock) m_NotifyMsg = new List<ConnectStateInfo>();
        lock (m_ConnectReqListLock) m_ConnectReqList = new List<ConnectReqInfo>();
        lock (m_DisconnectListLock) m_DisconnectList = new List<Vg_SocketType>();
        m_MsgSeqDict = new Dictionary<Vg_SocketType, int>();
        lock (m_CurSvrFrameDictLock) m_CurSvrFrameDict = new Dictionary<Vg_SocketType, int>();
        m_LastDT = DateTime.Now;
        OpenWakeSockets();
        _running = true;
        m_NetThread = new Thread(NetworkLoop) { IsBackground = true, Name = "Vg_NetManager" };
        m_NetThread.Start();
    }

    /// <summary>Ends the network thread and closes both connections; pending notices and messages are dropped.</summary>
    public void StopNetManager()
    {
        _running = false;
        Wake();
        var thread = m_NetThread;
        if (thread != null && thread != Thread.CurrentThread)
        {
            while (!thread.Join(100))
            {
            }
        }
        CloseWakeSockets();
        lock (m_SocketsLock)
        {
            for (var i = 0; i < m_Sockets.Length; i++)
            {
                m_Sockets[i]?.ResetSocket();
                Volatile.Write(ref m_Sockets[i], null);
            }
        }
        lock (m_NotifyMsgLock) m_NotifyMsg.Clear();
        lock (m_ConnectReqListLock) m_ConnectReqList.Clear();
        lock (m_DisconnectListLock) m_DisconnectList.Clear();
        m_MsgSeqDict.Clear();
    }

    public void RequestConnect(string _serverIp, int _serverPort, Vg_SocketType _sType)
    {
        Debug.Log("RequestConnect:" + _serverIp + " " + _serverPort + " " + _sType);
        if (!IsConnectionKind(_sType, "RequestConnect")) return;
        IPAddress[] addresses;
        try
        {
            addresses = Dns.GetHostAddresses(_serverIp);
        }
        catch (Exception e)
        {
            QueueNotice(new ConnectStateInfo(_sType, Vg_SocketStatus.Disconnected));
            Debug.Log(e.Message);
            return;
        }
        if (addresses.Length == 0)
        {
            Debug.LogWarning("host invalid");
            QueueNotice(new ConnectStateInfo(_sType, Vg_SocketStatus.Disconnected));
            return;
        }
        Debug.Log("address[0]:" + addresses[0]);
        lock (m_ConnectReqListLock) m_ConnectReqList.Add(new ConnectReqInfo(new IPEndPoint(addresses[0], _serverPort), _sType));
        m_MsgSeqDict[_sType] = 1;
        lock (m_CurSvrFrameDictLock) m_CurSvrFrameDict[_sType] = 0;
        Wake();
    }

    public void RequestDisconnect(Vg_SocketType _sType)
    {
        Debug.Log("RequestDisconnect:" + _sType);
        if (!IsConnectionKind(_sType, "RequestDisconnect")) return;
        lock (m_DisconnectListLock)
        {
            m_DisconnectList.Add(_sType);
            Debug.LogFormat("RequestDisconnect {0} {1}", _sType, m_DisconnectList.Count);
        }
        Wake();
    }

    /// <summary>The pooled send path: frames the bytes into a pooled buffer and queues it; allocation-free.</summary>
    public void SendMessageLuaByteBuffer(Vg_SocketType _type, ReadOnlySpan<byte> staticLuaByteBuffer)
    {
        if (!IsConnectionKind(_type, "SendMessage")) return;
        var context = Volatile.Read(ref m_Sockets[(int)_type]);
        if (context == null)
        {
            Debug.LogFormat("SendMessage type = {0} not exist", _type);
            return;
        }
        // Checked before taking a buffer: only the network thread may put buffers back into the send pool.
        if (staticLuaByteBuffer.Length + 4 > Vg_SocketContext.MAX_MESSAGE_LEN)
        {
            Debug.LogErrorFormat("msg is too large! send failed! msg.Length = {0}, must less than {1}",
                staticLuaByteBuffer.Length, Vg_SocketContext.MAX_MESSAGE_LEN);
            return;
        }
        var buffer = context.AllocSendBuffer();
        buffer.size = EncodeSendBuffer(buffer._buffer, staticLuaByteBuffer, staticLuaByteBuffer.Length);
        context.WriteMesasgeByBuffer(buffer, 0, buffer.size);
        Wake();
    }

    /// <summary>The byte-array path: frames the message into a new stream and appends it to the context's send bytes.</summary>
    public void SendMessage(Vg_SocketType _type, byte[] message)
    {
        if (!IsConnectionKind(_type, "SendMessage")) return;
        m_MsgSeqDict.TryGetValue(_type, out var sequence);
        m_MsgSeqDict[_type] = ++sequence;
        var stream = new Vg_MemorySteam { clientID = sequence };
        stream.Encode(message);
        lock (m_SocketsLock)
        {
            var context = m_Sockets[(int)_type];
            if (context == null) Debug.LogFormat("SendMessage type = {0} not exist", _type);
            else context.WriteMessage(stream, false);
        }
        Wake();
    }

    public void SendMessageTest(Vg_SocketType _type, byte[]? bytebuffer)
    {
    }

    public void Update() => DespenseReceiveMessage();

    public Vg_SocketStatus GetCurrSocketStatus(Vg_SocketType _type)
    {
        if (_type is not (Vg_SocketType.ST_Load or Vg_SocketType.ST_Attack)) return Vg_SocketStatus.Disconnected;
        var context = Volatile.Read(ref m_Sockets[(int)_type]);
        if (context == null) return Vg_SocketStatus.Disconnected;
        return context.m_Status switch
        {
            SOCKET_STATE.ss_connected => Vg_SocketStatus.Success,
            SOCKET_STATE.ss_connecting => Vg_SocketStatus.Connecting,
            SOCKET_STATE.ss_connect_error => Vg_SocketStatus.Fail,
            _ => Vg_SocketStatus.Disconnected,
        };
    }

    /// <summary>Writes the 4-byte little-endian length and the message into sendBuffer; returns the frame length.</summary>
    public int EncodeSendBuffer(byte[] sendBuffer, ReadOnlySpan<byte> msg, int lenOfMsg)
    {
        BinaryPrimitives.WriteInt32LittleEndian(m_bytes, lenOfMsg);
        m_bytes.CopyTo(sendBuffer, 0);
        msg[..lenOfMsg].CopyTo(sendBuffer.AsSpan(4));
        return lenOfMsg + 4;
    }

    /// <summary>The context of a connection kind, or null; for tests and diagnostics.</summary>
    internal Vg_SocketContext? GetContext(Vg_SocketType type) => Volatile.Read(ref m_Sockets[(int)type]);

    private static bool IsConnectionKind(Vg_SocketType type, string operation)
    {
        if (type is Vg_SocketType.ST_Load or Vg_SocketType.ST_Attack) return true;
        Debug.LogErrorFormat("{0}: socket type {1} is not a connection kind", operation, type);
        return false;
    }

    private void QueueNotice(ConnectStateInfo notice)
    {
        lock (m_NotifyMsgLock) m_NotifyMsg.Add(notice);
    }
}
