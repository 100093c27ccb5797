/*
 * Drives a TCP socket context by hand against a loopback peer, doing the steps a network loop
 * would do. A context is started, the peer accepts, and a first write confirms the connection;
 * after that, frames are queued and written, or bytes from the peer are read and cut into frames.
 * The tests check what the peer receives, what is left in the rings, the status and the log lines.
 * ResetSocket ends nearly every test, since it closes the socket and empties the rings.
 */
using System.Net.Sockets;
using Finora.Engine;
using Pelo;

namespace Finora.Framework.Tests.Net;

public sealed class TcpSocketContextTests
{
    /// <summary>
    /// The order matters: the first WriteSocket after the peer has accepted sends no frame and just
    /// moves the context to connected, so the tests' own writes must come after it.
    /// </summary>
    private static Vg_TcpSocketContext Connected(LoopbackPeer peer)
    {
        var context = new Vg_TcpSocketContext(peer.EndPoint, Vg_SocketType.ST_Attack);
        Assert.True(context.StartSocket());
        peer.Accept();
        Assert.True(context.WriteSocket());
        return context;
    }

    /// <summary>
    /// Takes a pooled buffer, fills it with one repeated byte and queues it without a length
    /// header, so the peer sees exactly frameLength bytes that tell which frame they came from.
    /// </summary>
    private static void Queue(Vg_TcpSocketContext context, int frameLength, byte fill)
    {
        var buffer = context.AllocSendBuffer();
        buffer._buffer.AsSpan(0, frameLength).Fill(fill);
        buffer.size = frameLength;
        Assert.True(context.WriteMesasgeByBuffer(buffer, 0, frameLength));
    }

    // Reads once the socket is readable, as the network loop does.
    private static bool ReceiveWhenReadable(Vg_TcpSocketContext context)
    {
        // Poll takes microseconds, so this waits up to five seconds and fails the test here if
        // nothing arrives.
        Assert.True(context.m_Socket!.Poll(5_000_000, SelectMode.SelectRead));
        return context.ReceiveSocket();
    }

    [Fact]
    public void Start_reports_connecting_and_the_first_write_confirms_without_sending()
    {
        using var peer = new LoopbackPeer();
        var context = new Vg_TcpSocketContext(peer.EndPoint, Vg_SocketType.ST_Load);
        Assert.True(context.StartSocket());
        Assert.True(context.m_Socket!.NoDelay);
        Assert.True(context.checkConnecting());
        // While connecting there is nothing to send, yet WriteSocket still has to be called once
        // to confirm the connection.
        Assert.False(context.CheckSend());
        peer.Accept();
        Assert.True(context.WriteSocket());
        Assert.Equal(SOCKET_STATE.ss_connected, context.m_Status);

        Queue(context, 5, 0xEE);
        Assert.True(context.WriteSocket());
        Assert.Equal(new byte[] { 0xEE, 0xEE, 0xEE, 0xEE, 0xEE }, peer.ReadExactly(5));
        context.ResetSocket();
    }

    [Fact]
    public void A_refused_connect_fails_the_start()
    {
        using var log = new CaptureLogSink();
        using var refusing = LoopbackPeer.RefusingPort();
        var port = ((System.Net.IPEndPoint)refusing.LocalEndPoint!).Port;
        var context = new Vg_TcpSocketContext(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port), Vg_SocketType.ST_Load);
        // The refusal is already known when StartSocket returns, so no later write is needed to
        // discover it.
        Assert.False(context.StartSocket());
        Assert.Equal(SOCKET_STATE.ss_disconnected, context.m_Status);
        Assert.Contains(log.Messages, m => m.StartsWith($"StartSocket ip = 127.0.0.1, port = {port} Failed("));
        context.ResetSocket();
    }

    [Fact]
    public void Write_with_an_empty_ring_touches_nothing()
    {
        using var peer = new LoopbackPeer();
        var context = Connected(peer);
        Assert.True(context.WriteSocket());
        context.ResetSocket();
        // Receive gives 0 for a closed connection, so any stray byte sent by the empty write would
        // show up here as 1.
        Assert.Equal(0, peer.Peer.Receive(new byte[1]));
    }

    [Fact]
    public void Three_small_frames_leave_in_one_write()
    {
        using var peer = new LoopbackPeer();
        var context = Connected(peer);
        Queue(context, 10, 1);
        Queue(context, 10, 2);
        Queue(context, 10, 3);
        Assert.True(context.WriteSocket());
        Assert.True(context._threadToSendBuffer.Empty());
        var bytes = peer.ReadExactly(30);
        // Offsets 0 and 10 are the first bytes of frames one and two, and 29 is the last byte of
        // frame three, so order and length are both covered.
        Assert.Equal([1, 2, 3], new[] { bytes[0], bytes[10], bytes[29] });
        // The three sent buffers are back in the cache for reuse.
        Assert.Equal(3, context._sendByteBufferCache.Size());
        context.ResetSocket();
    }

    /// <summary>
    /// In the first case 65536 + 65536 reaches the limit of 131072, so the 10 bytes wait. In the
    /// second, 50000 + 50000 makes 100000 and another 60000 would pass the limit, so that frame
    /// waits whole instead of being split.
    /// </summary>
    [Theory]
    [InlineData(new[] { 65536, 65536, 10 }, 131072, 1)]
    [InlineData(new[] { 50000, 50000, 60000 }, 100000, 1)]
    public async Task Gathering_stops_at_the_combine_limit_or_at_a_frame_that_does_not_fit(int[] frames, int firstWrite, int left)
    {
        using var log = new CaptureLogSink();
        using var peer = new LoopbackPeer();
        var context = Connected(peer);
        for (var i = 0; i < frames.Length; i++) Queue(context, frames[i], (byte)(i + 1));
        // The peer reads in parallel, because writes of this size could stall on full socket
        // buffers if nobody drained them.
        var reader = Task.Run(() => peer.ReadExactly(frames.Sum()));

        Assert.True(context.WriteSocket());
        Assert.Contains($"send next frame! totalSize = {firstWrite}", log.Messages);
        Assert.Equal(left, context._threadToSendBuffer.Size());
        Assert.True(context.CheckSend());
        Assert.True(context.WriteSocket());
        Assert.False(context.CheckSend());

        var bytes = await reader;
        // Frame i is filled with i + 1, so the last byte equals the number of frames when the
        // order held.
        Assert.Equal((byte)frames.Length, bytes[^1]);
        Assert.Equal(1, bytes[0]);
        context.ResetSocket();
    }

    [Fact]
    public void Byte_array_frames_are_sent_before_pooled_frames()
    {
        using var peer = new LoopbackPeer();
        var context = Connected(peer);
        // The pooled frame is queued first on purpose: it still leaves after the byte array frame.
        Queue(context, 2, 0xBB);
        var stream = new Vg_MemorySteam();
        stream.Encode([0xAA]);
        Assert.True(context.WriteMessage(stream, false));
        Assert.True(context.CheckSend());
        Assert.True(context.WriteSocket());
        // Encode puts a four-byte little-endian length, here 1, in front of the payload 0xAA; the
        // pooled frame goes out as it was filled.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0xAA, 0xBB, 0xBB }, peer.ReadExactly(7));
        Assert.False(context.CheckSend());
        context.ResetSocket();
    }

    [Fact]
    public void Reads_cut_frames_split_across_packets()
    {
        using var peer = new LoopbackPeer();
        var context = Connected(peer);
        // The frame is 4 length bytes plus 6 of payload. It arrives as 2 bytes (half the length),
        // then 5 (the rest of the length and three payload bytes), then the last 3 together with a
        // second frame.
        var frame = LoopbackPeer.Frame([1, 2, 3, 4, 5, 6]);
        peer.Peer.Send(frame.AsSpan(0, 2));
        Assert.True(ReceiveWhenReadable(context));
        Assert.True(context._readBuffer.Empty());
        peer.Peer.Send(frame.AsSpan(2, 5));
        Assert.True(ReceiveWhenReadable(context));
        // TCP may deliver these bytes in one read or several, so reading goes on until both frames
        // are cut.
        peer.Peer.Send([.. frame.AsSpan(7), .. LoopbackPeer.Frame([9])]);
        while (context._readBuffer.Size() < 2) Assert.True(ReceiveWhenReadable(context));
        Assert.Equal([1, 2, 3, 4, 5, 6], context._readBuffer.PopFront()!.Span.ToArray());
        Assert.Equal([9], context._readBuffer.PopFront()!.Span.ToArray());
        context.ResetSocket();
    }

    [Fact]
    public void A_negative_length_fails_the_read_with_both_error_lines()
    {
        using var log = new CaptureLogSink();
        using var peer = new LoopbackPeer();
        var context = Connected(peer);
        // Four 0xFF bytes read as a signed 32-bit length give -1.
        peer.Peer.Send([0xFF, 0xFF, 0xFF, 0xFF, 0]);
        Assert.False(ReceiveWhenReadable(context));
        Assert.Equal(SOCKET_STATE.ss_connect_error, context.m_Status);
        var port = peer.Port;
        Assert.Contains(log.Entries, e => e.Type == LogType.Error
            && e.Message.StartsWith($"[ReceiveSocket] ip = 127.0.0.1, port = {port}, type = ST_Attack, status = ss_connect_error, error = invalid message length -1"));
        Assert.Contains($"[ReceiveSocket] ip = 127.0.0.1, port = {port}, type = ST_Attack, status = ss_connect_error ParseMessage error)", log.Messages);
        context.ResetSocket();
    }

    [Fact]
    public void A_closed_peer_fails_the_read()
    {
        using var peer = new LoopbackPeer();
        var context = Connected(peer);
        // Ending the peer's sending side makes the next read return zero bytes, which counts as a
        // connection error.
        peer.Peer.Shutdown(SocketShutdown.Send);
        Assert.False(ReceiveWhenReadable(context));
        Assert.Equal(SOCKET_STATE.ss_connect_error, context.m_Status);
        context.ResetSocket();
    }

    [Fact]
    public void Reset_without_a_socket_only_empties_lists_and_rings()
    {
        using var peer = new LoopbackPeer();
        var context = new Vg_TcpSocketContext(peer.EndPoint, Vg_SocketType.ST_Load);
        // Queuing works before StartSocket; the list entry and the left-over byte count are
        // planted by hand so that the reset has something to clear.
        Queue(context, 4, 1);
        context.m_SendBuffer.Add(1);
        context._leftBytes = 3;
        context.ResetSocket();
        Assert.True(context._threadToSendBuffer.Empty());
        Assert.Empty(context.m_SendBuffer);
        Assert.Equal(0, context._leftBytes);
        Assert.Equal(SOCKET_STATE.ss_init, context.m_Status);
        Assert.Null(context.m_Socket);
    }

    [Fact]
    public void Writing_on_a_closed_socket_with_frames_fails()
    {
        using var log = new CaptureLogSink();
        using var peer = new LoopbackPeer();
        var context = Connected(peer);
        context.ResetSocket();
        // Queued after the reset, which would have emptied the ring. Without a frame WriteSocket
        // would succeed without touching the socket.
        Queue(context, 4, 1);
        Assert.False(context.WriteSocket());
        Assert.Contains(log.Messages, m => m.StartsWith($"[WriteSocket] ip = 127.0.0.1, port = {peer.Port}, type = ST_Attack, status = ss_connected, error = "));
    }
}
