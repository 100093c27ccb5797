/*
 * Sends the queued outgoing bytes in gathered batches. WriteSocket has Gather move queued bytes
 * into _combineBytes, then sends the range from _unsentStart to _unsentEnd. A temporary failure
 * leaves that range for the next call, and ResetSocket empties it. A false result means any other
 * failure, already logged.
 */
using System.Net.Sockets;
using Finora.Engine;

namespace Pelo;

public partial class Vg_TcpSocketContext
{
    public override bool WriteSocket()
    {
        // The first pass after StartSocket only marks the connection as connected; queued bytes
        // wait for the next pass.
        if (m_Status == SOCKET_STATE.ss_connecting)
        {
            m_Status = SOCKET_STATE.ss_connected;
            return true;
        }
        if (!CheckSend()) return true;
        try
        {
            var socket = m_Socket ?? throw new ObjectDisposedException("socket", "the socket is closed");
            // Gather writes from index 0, so it may run only when no unsent bytes remain to be
            // overwritten.
            if (_unsentEnd == _unsentStart)
            {
                _unsentStart = 0;
                _unsentEnd = Gather();
            }
            while (_unsentStart < _unsentEnd)
            {
                var sent = socket.Send(_combineBytes, _unsentStart, _unsentEnd - _unsentStart, SocketFlags.None, out var error);
                _unsentStart += Math.Max(0, sent);
                if (error == SocketError.Success) continue;
                if (!SocketErrorCodes.IsTemporary(error)) throw new SocketException((int)error);
                // Keep the rest for the next pass: dropping it would cut a frame in half on the stream.
                Debug.LogWarningFormat("[WriteSocket] ip = {0}, port = {1}, type = {2}", Ip, m_remoteEndPoint.Port, m_Type);
                return true;
            }
            _unsentStart = _unsentEnd = 0;
            return true;
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat("[WriteSocket] ip = {0}, port = {1}, type = {2}, status = {3}, error = {4}",
                Ip, m_remoteEndPoint.Port, m_Type, m_Status, e.ToString());
            return false;
        }
    }

    // Byte-array frames go first, then pooled frames in queue order, up to MAX_COMBINE_LEN plus the last frame taken.
    private int Gather()
    {
        var total = 0;
        if (m_SendBuffer.Count > 0)
        {
            total = Math.Min(m_SendBuffer.Count, MAX_TOTAL_LEN);
            m_SendBuffer.CopyTo(0, _combineBytes, 0, total);
            m_SendBuffer.RemoveRange(0, total);
            // Leftover bytes may be the rest of a split frame, so no pooled frame may follow until
            // they are gone.
            if (m_SendBuffer.Count > 0) return total;
        }
        while (!_threadToSendBuffer.Empty())
        {
            var head = _threadToSendBuffer.GetAt(0)!;
            // The head is popped only if it fits whole: with total 122000, 9072 bytes are free, so
            // a 10000-byte frame stays queued for a later batch.
            if (head.size > MAX_TOTAL_LEN - total)
            {
                Debug.LogErrorFormat("send next frame! totalSize = {0}", total);
                break;
            }
            _threadToSendBuffer.PopFront();
            Buffer.BlockCopy(head._buffer, 0, _combineBytes, total, head.size);
            total += head.size;
            RecycleSendBuffer(head);
            if (total >= MAX_COMBINE_LEN)
            {
                Debug.LogErrorFormat("send next frame! totalSize = {0}", total);
                break;
            }
        }
        return total;
    }
}
