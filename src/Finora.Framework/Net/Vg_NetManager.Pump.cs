using Finora.Engine;

namespace Pelo;

public partial class Vg_NetManager
{
    // The data of a status notice: the status number in decimal.
    private static readonly byte[][] StatusTexts = ["0"u8.ToArray(), "1"u8.ToArray(), "2"u8.ToArray(), "3"u8.ToArray(), "4"u8.ToArray()];

    private List<ConnectStateInfo> _noticesTaken = new();

    /// <summary>
    /// Main thread, once per frame: hands up to MAX_PROCESS_MSG_COUNT_PER_UPDATE + 1 bodies per connection to the game,
    /// then every queued notice. Allocation-free.
    /// </summary>
    public void DespenseReceiveMessage()
    {
        DispenseMessages(Vg_SocketType.ST_Load);
        DispenseMessages(Vg_SocketType.ST_Attack);
        DispenseNotices();
    }

    private void DispenseMessages(Vg_SocketType type)
    {
        var context = Volatile.Read(ref m_Sockets[(int)type]);
        if (context == null) return;
        var ring = context._readBuffer;
        var waiting = ring.Size();
        var k = 1;
        while (ring.PopFront() is { } body)
        {
            try
            {
                SendLubind((int)Protocal.Message, body.Span, type);
            }
            finally
            {
                context.RecycleReadBuffer(body);
            }
            if (k > waiting || k > MAX_PROCESS_MSG_COUNT_PER_UPDATE) break;
            k++;
        }
        // The network thread stopped reading this socket while the ring was full: there is room now.
        if (context.ReadPaused) Wake();
    }

    private void DispenseNotices()
    {
        lock (m_NotifyMsgLock)
        {
            if (m_NotifyMsg.Count == 0) return;
            (m_NotifyMsg, _noticesTaken) = (_noticesTaken, m_NotifyMsg);
        }
        foreach (var notice in _noticesTaken)
        {
            if (notice.m_Status == Vg_SocketStatus.PingPong)
                m_LockstepDelayMs = notice.m_DelayMs;
            else
                SendLubind((int)Protocal.Connect, StatusTexts[(int)notice.m_Status], notice.m_Type);
        }
        _noticesTaken.Clear();
    }

    /// <summary>Calls <c>Network.OnSocket(_event, tag + 1, data)</c>; a failing receiver is logged and the pump goes on.</summary>
    internal void SendLubind(int _event, ReadOnlySpan<byte> data, Vg_SocketType tag)
    {
        var sink = EventSink;
        if (sink == null)
        {
            Debug.LogWarningFormat("Network.OnSocket has no receiver: event {0} for {1} dropped", _event, tag);
            return;
        }
        try
        {
            sink.OnSocket(_event, (int)tag + 1, data);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void OnReceivedMessage(ReadOnlySpan<byte> byteBuffer, Vg_SocketType _tag) => SendLubind((int)Protocal.Message, byteBuffer, _tag);
}
