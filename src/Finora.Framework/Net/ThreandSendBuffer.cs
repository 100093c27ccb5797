using Finora.Engine;

namespace Pelo;

public abstract partial class Vg_SocketContext
{
    /// <summary>
    /// One message in transit between the main thread and the network thread: a whole frame when sending,
    /// a body without header when receiving. Its 65536 bytes are allocated once and reused.
    /// </summary>
    public sealed class ThreandSendBuffer
    {
        public readonly byte[] _buffer = new byte[MAX_MESSAGE_LEN];
        public int size;

        /// <summary>Copies source[offset, offset + len) to the start; longer than the buffer logs an error and changes nothing.</summary>
        public void Copy(byte[] source, int offset, int len)
        {
            if (len > MAX_MESSAGE_LEN)
            {
                LogTooLong(len);
                return;
            }
            Buffer.BlockCopy(source, offset, _buffer, 0, len);
            size = len;
        }

        internal static void LogTooLong(int len) =>
            Debug.LogErrorFormat("ThreandSendBuffer:Copy() len is {0} great than MAX_MESSAGE_LEN({1})", len, MAX_MESSAGE_LEN);

        /// <summary>The valid bytes.</summary>
        public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, size);
    }
}
