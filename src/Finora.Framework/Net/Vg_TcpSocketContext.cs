using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Finora.Engine;

namespace Pelo;

/// <summary>A TCP connection to a game server: blocking socket, no Nagle, frames gathered into one write.</summary>
public partial class Vg_TcpSocketContext : Vg_SocketContext
{
    public new const int MAX_MESSAGE_CAHCE_LEN = 1024;
    public new const int MAX_MESSAGE_LEN = 131072;
    public const int MAX_TOTAL_LEN = 131072;
    public const int MAX_COMBINE_LEN = 122976;

    public List<byte> m_RecvBuffer = new();
    public List<byte> m_SendBuffer = new();
    public Dictionary<int, Vg_MemorySteam> m_SendReq = new();
    public byte[] _combineBytes = new byte[MAX_TOTAL_LEN];
    public RingBuffer<ThreandSendBuffer> _threadToSendBuffer = new(MAX_MESSAGE_CAHCE_LEN);
    public RingBuffer<ThreandSendBuffer> _threadToReadBuffer = new(MAX_MESSAGE_CAHCE_LEN);

    // Gathered bytes a temporary send failure left unsent: they go out first in the next pass.
    private int _unsentStart;
    private int _unsentEnd;

    public Vg_TcpSocketContext(IPEndPoint _REndPoint, Vg_SocketType _SocketType) : base(_REndPoint, _SocketType)
    {
        ResetSocket();
    }

    public override bool StartSocket()
    {
        try
        {
            var family = m_remoteEndPoint.AddressFamily == AddressFamily.InterNetworkV6
                ? AddressFamily.InterNetworkV6
                : AddressFamily.InterNetwork;
            m_Socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { Blocking = true, NoDelay = true };
            m_Status = SOCKET_STATE.ss_connecting;
            m_Socket.Connect(m_remoteEndPoint);
            Debug.LogFormat("StartSocket ip = {0}, port = {1} connected", Ip, m_remoteEndPoint.Port);
            return true;
        }
        catch (SocketException e) when (SocketErrorCodes.Classify(e.SocketErrorCode) == SocketErrorCodes.WouldBlock)
        {
            Debug.LogErrorFormat("StartSocket ip = {0}, port = {1} connecting", Ip, m_remoteEndPoint.Port);
            return true;
        }
        catch (Exception e)
        {
            m_Status = SOCKET_STATE.ss_disconnected;
            Debug.LogErrorFormat("StartSocket ip = {0}, port = {1} Failed({2})", Ip, m_remoteEndPoint.Port, e.ToString());
            return false;
        }
    }

    public override void ResetSocket()
    {
        base.ResetSocket();
        m_RecvBuffer.Clear();
        m_SendBuffer.Clear();
        m_SendReq.Clear();
        _threadToSendBuffer.Clear();
        _leftBytes = 0;
        _readPaused = false;
        _unsentStart = _unsentEnd = 0;
    }

    public override bool CheckSend() => m_SendBuffer.Count > 0 || !_threadToSendBuffer.Empty() || _unsentEnd > _unsentStart;

    public override bool CheckRetrySend() => false;

    public override bool WriteMessage(Vg_MemorySteam _applyMsg, bool _isPing)
    {
        var frame = _applyMsg.stream.GetBuffer().AsSpan(0, (int)_applyMsg.stream.Length);
        m_SendBuffer.AddRange(frame);
        return true;
    }

    public override bool WriteMesasgeByBuffer(ThreandSendBuffer sendBuffer, int offset, int len)
    {
        _threadToSendBuffer.PushBack(sendBuffer);
        return true;
    }

    /// <summary>The signed 32-bit little-endian length at buffer[offset].</summary>
    public int GetMsgLen(byte[] buffer, int offset) => BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(offset, 4));

    public override bool ReceiveSocket()
    {
        string? failure;
        try
        {
            failure = ReadOnce();
        }
        catch (Exception e)
        {
            failure = e.ToString();
        }
        if (failure == null) return true;
        m_Status = SOCKET_STATE.ss_connect_error;
        Debug.LogErrorFormat("[ReceiveSocket] ip = {0}, port = {1}, type = {2}, status = {3}, error = {4}",
            Ip, m_remoteEndPoint.Port, m_Type, m_Status, failure);
        Debug.LogErrorFormat("[ReceiveSocket] ip = {0}, port = {1}, type = {2}, status = {3} ParseMessage error)",
            Ip, m_remoteEndPoint.Port, m_Type, m_Status);
        return false;
    }

    // One read into the accumulation buffer, then cutting; null on success, else the failure's text.
    private string? ReadOnce()
    {
        var socket = m_Socket;
        if (socket == null) return "the socket is closed";
        // Frames held back by a full ring are cut before the socket is read again.
        if (_readPaused) return CutFrames();
        var read = socket.Receive(m_OnceBuffer, _leftBytes, READ_MAX_COUNT - _leftBytes, SocketFlags.None, out var error);
        if (error != SocketError.Success)
        {
            // A temporary failure loses nothing: the socket is read again in the next pass.
            if (SocketErrorCodes.IsTemporary(error)) return null;
            return new SocketException((int)error).ToString();
        }
        // Unless paused, the cutter leaves less than one whole frame, so the buffer always has room and a read of
        // zero bytes means the peer has closed its side.
        if (read == 0) return "the connection was closed by the peer";
        _leftBytes += read;
        return CutFrames();
    }

    /// <summary>
    /// Cuts complete frames out of the accumulation buffer into <c>_readBuffer</c>; null or the framing error.
    /// When the ring is full the remaining frames stay in the buffer and reading pauses until the pump has made room.
    /// </summary>
    internal string? CutFrames()
    {
        _readPaused = false;
        var offset = 0;
        while (_leftBytes - offset >= 4)
        {
            var length = GetMsgLen(m_OnceBuffer, offset);
            // A frame longer than the accumulation buffer could never complete: fail as for a negative length.
            if (length < 0 || length > READ_MAX_COUNT - 4)
                return $"invalid message length {length} (must be 0 to {READ_MAX_COUNT - 4})";
            if (_leftBytes - offset < length + 4) break;
            if (length > Vg_SocketContext.MAX_MESSAGE_LEN)
            {
                ThreandSendBuffer.LogTooLong(length);
            }
            else
            {
                if (_readBuffer.Full())
                {
                    _readPaused = true;
                    break;
                }
                var body = AllocReadBuffer();
                body.Copy(m_OnceBuffer, offset + 4, length);
                _readBuffer.PushBack(body);
            }
            offset += length + 4;
        }
        if (offset > 0)
        {
            _leftBytes -= offset;
            Buffer.BlockCopy(m_OnceBuffer, offset, m_OnceBuffer, 0, _leftBytes);
        }
        return null;
    }
}
