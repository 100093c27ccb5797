/*
 * Exercises the network manager over real loopback sockets: connecting, sending, receiving,
 * failing, disconnecting and stopping. Requests go to the manager, its network thread does the
 * socket work, and results wait until DespenseReceiveMessage hands them to the event sink on the
 * calling thread. Tests therefore either pump until a notice arrives or wait without pumping until
 * data has piled up, then check what a single pump delivers. Notices carry "0" for connected, "1"
 * for failed and "2" for disconnected, and the sink sees a connection as its socket type plus one.
 */
using System.Text;
using Finora.Engine;
using Pelo;

namespace Finora.Framework.Tests.Net;

public sealed class NetManagerTests
{
    /// <summary>
    /// Each frame has a one-byte body holding its index, which wraps after 255.
    /// </summary>
    private static void SendFrames(LoopbackPeer peer, int count)
    {
        for (var i = 0; i < count; i++) peer.Peer.Send(LoopbackPeer.Frame([(byte)i]));
    }

    [Fact]
    public void A_connection_reports_success_with_the_log_line_and_status()
    {
        using var log = new CaptureLogSink();
        using var net = new NetManagerFixture();
        using var peer = new LoopbackPeer();
        // A kind that was never connected reads as Disconnected.
        Assert.Equal(Vg_SocketStatus.Disconnected, net.Manager.GetCurrSocketStatus(Vg_SocketType.ST_Attack));
        net.Manager.RequestConnect("127.0.0.1", peer.Port, Vg_SocketType.ST_Attack);
        net.PumpUntil(() => net.Sink.Calls.Count > 0, "a notice");
        // Code 101 marks a status notice, and connection 2 is ST_Attack (1) plus one.
        Assert.Equal((101, 2, "0"), (net.Sink.Calls[0].Code, net.Sink.Calls[0].Connection, Encoding.ASCII.GetString(net.Sink.Calls[0].Data)));
        Assert.Equal(Vg_SocketStatus.Success, net.Manager.GetCurrSocketStatus(Vg_SocketType.ST_Attack));
        Assert.Contains($"RequestConnect:127.0.0.1 {peer.Port} ST_Attack", log.Messages);
        Assert.Contains($"Connecting ip = 127.0.0.1, port = {peer.Port}, m_Type = ST_Attack", log.Messages);
        Assert.Contains($"connect ip = 127.0.0.1, port = {peer.Port}, type = ST_Attack, status = ss_connected success", log.Messages);
    }

    [Fact]
    public void An_unresolvable_host_gives_a_disconnected_notice_in_the_next_pump()
    {
        using var net = new NetManagerFixture();
        // The .invalid domain is reserved and never resolves. One pump is enough below, so the
        // notice must already be queued when RequestConnect returns.
        net.Manager.RequestConnect("no-such-host.invalid", 1, Vg_SocketType.ST_Load);
        net.Manager.DespenseReceiveMessage();
        Assert.Equal(["2"], net.Sink.Notices(1));
        Assert.Null(net.Manager.GetContext(Vg_SocketType.ST_Load));
    }

    [Fact]
    public void A_refused_connection_gives_a_disconnected_notice()
    {
        using var log = new CaptureLogSink();
        using var net = new NetManagerFixture();
        // The socket stays bound but does not listen, which keeps the port from being taken by a
        // listener while the connect is refused.
        using var refusing = LoopbackPeer.RefusingPort();
        var port = ((System.Net.IPEndPoint)refusing.LocalEndPoint!).Port;
        net.Manager.RequestConnect("127.0.0.1", port, Vg_SocketType.ST_Load);
        net.PumpUntil(() => net.Sink.Calls.Count > 0, "a notice");
        Assert.Equal(["2"], net.Sink.Notices(1));
        Assert.Contains($"Connect ip = 127.0.0.1, port = {port}, m_Type = ST_Load failed", log.Messages);
    }

    /// <summary>
    /// The limit is passed by one: with limit 1 and five waiting, the frames deliver 2, 2 and 1. A
    /// limit of 0 still lets one message through per frame, so the queue cannot stall.
    /// </summary>
    [Theory]
    [InlineData(1, 5, new[] { 2, 2, 1 })]
    [InlineData(1, 1, new[] { 1 })]
    [InlineData(0, 3, new[] { 1, 1, 1 })]
    [InlineData(3, 5, new[] { 4, 1 })]
    public void The_pump_hands_over_at_most_the_limit_plus_one_per_frame(int limit, int waiting, int[] perFrame)
    {
        using var net = new NetManagerFixture();
        using var peer = new LoopbackPeer();
        net.Connect(peer, Vg_SocketType.ST_Load);
        net.Manager.MAX_PROCESS_MSG_COUNT_PER_UPDATE = limit;
        SendFrames(peer, waiting);
        var ring = net.Manager.GetContext(Vg_SocketType.ST_Load)!._readBuffer;
        // All bodies must be in the ring before the first pump, or the count per frame would
        // depend on network timing.
        NetManagerFixture.WaitUntil(() => ring.Size() == waiting, "the bodies to arrive");
        foreach (var expected in perFrame)
        {
            // Clearing makes the count cover this frame alone.
            net.Sink.Calls.Clear();
            net.Manager.DespenseReceiveMessage();
            Assert.Equal(expected, net.Sink.Messages(1).Count);
        }
        Assert.True(ring.Empty());
    }

    [Fact]
    public void Messages_sent_through_both_paths_reach_the_server_framed()
    {
        using var net = new NetManagerFixture();
        using var peer = new LoopbackPeer();
        net.Connect(peer, Vg_SocketType.ST_Attack);
        // The pooled path and the plain one below must put the same framing on the wire: four
        // length bytes, low byte first, then the body.
        net.Manager.SendMessageLuaByteBuffer(Vg_SocketType.ST_Attack, [1, 2, 3]);
        Assert.Equal(new byte[] { 3, 0, 0, 0, 1, 2, 3 }, peer.ReadExactly(7));
        net.Manager.SendMessage(Vg_SocketType.ST_Attack, [9]);
        Assert.Equal(new byte[] { 1, 0, 0, 0, 9 }, peer.ReadExactly(5));
    }

    [Fact]
    public void Echoed_messages_come_back_in_order_with_none_lost()
    {
        using var net = new NetManagerFixture();
        using var peer = new LoopbackPeer();
        net.Connect(peer, Vg_SocketType.ST_Load);
        net.Manager.MAX_PROCESS_MSG_COUNT_PER_UPDATE = 1000;
        // Sends raw bytes back without regard to frame borders, so replies may arrive split or
        // joined. The loop ends when Receive returns 0.
        var echo = Task.Run(() =>
        {
            var buffer = new byte[1 << 16];
            int read;
            while ((read = peer.Peer.Receive(buffer)) > 0) peer.Peer.Send(buffer.AsSpan(0, read));
        });
        const int total = 5000;
        var sent = 0;
        var body = new byte[8];
        while (net.Sink.Messages(1).Count < total)
        {
            // Keep fewer messages in flight than a ring holds.
            while (sent < total && sent - net.Sink.Calls.Count < 500)
            {
                // The same array carries every number, so the sequence comes back right only if
                // the manager no longer needs the array once the send returns.
                BitConverter.TryWriteBytes(body, sent++);
                net.Manager.SendMessageLuaByteBuffer(Vg_SocketType.ST_Load, body);
            }
            // Until everything is sent, wait for the messages in flight to fall to 400, then top
            // up to 500: with 500 sent the target is 100 echoes, after which at least 100 more go
            // out. The last round waits for all 5000.
            var target = sent == total ? total : sent - 400;
            net.PumpUntil(() => net.Sink.Calls.Count >= target, "echoes");
        }
        var numbers = net.Sink.Messages(1).Select(m => BitConverter.ToInt32(m)).ToArray();
        Assert.Equal(Enumerable.Range(0, total), numbers);
        // Shutting down makes the echo task's blocked Receive return, which ends its loop.
        peer.Peer.Shutdown(System.Net.Sockets.SocketShutdown.Both);
    }

    [Fact]
    public void Sending_without_a_connection_or_too_much_is_dropped_with_a_line()
    {
        using var log = new CaptureLogSink();
        using var net = new NetManagerFixture();
        net.Manager.SendMessageLuaByteBuffer(Vg_SocketType.ST_Attack, [1]);
        Assert.Contains("SendMessage type = ST_Attack not exist", log.Messages);

        using var peer = new LoopbackPeer();
        net.Connect(peer, Vg_SocketType.ST_Load);
        // The limit covers the prefix too: 65533 + 4 = 65537 is one byte too many, while 65532 + 4
        // = 65536 just fits. The log line gives the body length without the prefix.
        net.Manager.SendMessageLuaByteBuffer(Vg_SocketType.ST_Load, new byte[65533]);
        Assert.Contains("msg is too large! send failed! msg.Length = 65533, must less than 65536", log.Messages);
        net.Manager.SendMessageLuaByteBuffer(Vg_SocketType.ST_Load, new byte[65532]);
        Assert.Equal(65536, peer.ReadExactly(65536).Length);
    }

    [Fact]
    public void A_read_failure_reports_fail_until_a_disconnect_empties_the_slot()
    {
        using var log = new CaptureLogSink();
        using var net = new NetManagerFixture();
        using var peer = new LoopbackPeer();
        net.Connect(peer, Vg_SocketType.ST_Attack);
        // Read low byte first, these four bytes are the length -2. No frame can have it, so the
        // read fails.
        peer.Peer.Send([0xFE, 0xFF, 0xFF, 0xFF]);
        net.PumpUntil(() => net.Sink.Notices(2).Any(), "the failure notice");
        Assert.Equal(["1"], net.Sink.Notices(2));
        Assert.Equal(Vg_SocketStatus.Fail, net.Manager.GetCurrSocketStatus(Vg_SocketType.ST_Attack));
        // The line begins with a time stamp that differs on each run, so only its two ends are
        // compared.
        Assert.Contains(log.Messages, m => m.EndsWith(" receiveResult] Fail") && m.StartsWith("[20"));

        // A failed connection keeps its slot and goes on reporting Fail. Only this request empties
        // the slot, which adds the second notice.
        net.Manager.RequestDisconnect(Vg_SocketType.ST_Attack);
        net.PumpUntil(() => net.Sink.Notices(2).Count() == 2, "the disconnect notice");
        Assert.Equal(["1", "2"], net.Sink.Notices(2));
        Assert.Equal(Vg_SocketStatus.Disconnected, net.Manager.GetCurrSocketStatus(Vg_SocketType.ST_Attack));
    }

    [Fact]
    public void A_peer_that_closes_is_reported_as_a_failure()
    {
        using var net = new NetManagerFixture();
        using var peer = new LoopbackPeer();
        net.Connect(peer, Vg_SocketType.ST_Load);
        // An orderly close by the server also counts as a failed read, so the notice is "1" and
        // not "2".
        peer.Peer.Close();
        net.PumpUntil(() => net.Sink.Notices(1).Any(), "the failure notice");
        Assert.Equal(["1"], net.Sink.Notices(1));
    }

    [Fact]
    public void Disconnect_then_connect_in_the_same_second_drops_the_connect()
    {
        using var log = new CaptureLogSink();
        using var net = new NetManagerFixture();
        using var peer = new LoopbackPeer();
        net.Connect(peer, Vg_SocketType.ST_Load);
        // Right after a disconnect service the next one is a second away.
        var served = net.Manager.m_LastDT;
        // m_LastDT changes when the network thread serves disconnects, so a new value marks the
        // start of a fresh interval.
        NetManagerFixture.WaitUntil(() => net.Manager.m_LastDT != served, "a disconnect service");
        net.Manager.RequestDisconnect(Vg_SocketType.ST_Load);
        // The disconnect is still waiting for its service, so the old connection holds the slot
        // and this request is dropped, not queued.
        net.Manager.RequestConnect("127.0.0.1", peer.Port, Vg_SocketType.ST_Load);
        net.PumpUntil(() => net.Sink.Notices(1).Any(), "the disconnect notice");
        // A single "2" and no "0" shows that the dropped connect was not taken up after the slot
        // became free.
        Assert.Equal(["2"], net.Sink.Notices(1));
        // The dropped request is a warning, so a script that reconnects too early sees why nothing happened.
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning
            && e.Message.StartsWith($"exist ip = 127.0.0.1, port = {peer.Port}, type = ST_Load, request ip = 127.0.0.1"));
        Assert.Contains($"RequestDisconnect ST_Load 1", log.Messages);
        Assert.Null(net.Manager.GetContext(Vg_SocketType.ST_Load));
    }

    [Fact]
    public void Disconnecting_a_kind_without_a_connection_makes_no_notice()
    {
        using var net = new NetManagerFixture();
        var before = net.Manager.m_LastDT;
        net.Manager.RequestDisconnect(Vg_SocketType.ST_Attack);
        // The changed value tells that the service has run. Without this wait, an empty sink could
        // just mean that the request had not been looked at yet.
        NetManagerFixture.WaitUntil(() => net.Manager.m_LastDT != before, "the disconnect service");
        net.Manager.DespenseReceiveMessage();
        Assert.Empty(net.Sink.Calls);
    }

    [Fact]
    public void Stopping_drops_waiting_messages_and_notices()
    {
        using var net = new NetManagerFixture();
        using var peer = new LoopbackPeer();
        net.Connect(peer, Vg_SocketType.ST_Load);
        SendFrames(peer, 3);
        var ring = net.Manager.GetContext(Vg_SocketType.ST_Load)!._readBuffer;
        NetManagerFixture.WaitUntil(() => ring.Size() == 3, "the bodies to arrive");
        // The failed lookup queues a disconnected notice, so both kinds of pending work, three
        // bodies and one notice, are there when the manager stops.
        net.Manager.RequestConnect("no-such-host.invalid", 1, Vg_SocketType.ST_Attack);
        net.Manager.StopNetManager();
        // The thread has ended by the time StopNetManager returns, so nothing can be queued after
        // it.
        Assert.False(net.Manager.m_NetThread!.IsAlive);
        net.Manager.DespenseReceiveMessage();
        Assert.Empty(net.Sink.Calls);
        Assert.Equal(Vg_SocketStatus.Disconnected, net.Manager.GetCurrSocketStatus(Vg_SocketType.ST_Load));

        // A stopped manager can be started again. The fixture stops this second run when it is
        // disposed.
        net.Manager.StartNetManager();
        Assert.True(net.Manager.m_Running);
    }

    [Fact]
    public void Kinds_outside_the_two_connections_are_refused_with_a_line()
    {
        using var log = new CaptureLogSink();
        using var net = new NetManagerFixture();
        // Valid kinds are 0 and 1. ST_MAX, 7 and -1 must each be turned away without an exception,
        // as they have no connection slot.
        net.Manager.RequestConnect("127.0.0.1", 1, Vg_SocketType.ST_MAX);
        net.Manager.SendMessageLuaByteBuffer((Vg_SocketType)7, [1]);
        net.Manager.DespenseReceiveMessage();
        Assert.Empty(net.Sink.Calls);
        Assert.Equal(Vg_SocketStatus.Disconnected, net.Manager.GetCurrSocketStatus((Vg_SocketType)(-1)));
        Assert.Contains("RequestConnect: socket type ST_MAX is not a connection kind", log.Messages);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_pump_goes_on()
    {
        using var log = new CaptureLogSink();
        using var net = new NetManagerFixture();
        using var peer = new LoopbackPeer();
        net.Connect(peer, Vg_SocketType.ST_Load);
        var throwing = new ThrowingSink();
        // The sink is swapped only after Connect, which needs the recording one to see the connect
        // notice.
        net.Manager.EventSink = throwing;
        SendFrames(peer, 2);
        var context = net.Manager.GetContext(Vg_SocketType.ST_Load)!;
        NetManagerFixture.WaitUntil(() => context._readBuffer.Size() == 2, "the bodies to arrive");
        net.Manager.DespenseReceiveMessage();
        // Both bodies are handed over in one pump, so the exception from the first does not keep
        // the second back.
        Assert.Equal(2, throwing.Calls);
        // Each body's buffer has to return to the cache even though its receiver threw, or every
        // failure would cost a pooled buffer.
        Assert.Equal(2, context._readByteBufferCache.Size());
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("receiver broke"));
    }

    private sealed class ThrowingSink : INetworkEventSink
    {
        public int Calls;

        public void OnSocket(int code, int connection, ReadOnlySpan<byte> data)
        {
            // Counted before the throw, so failed deliveries show in the total.
            Calls++;
            throw new InvalidOperationException("receiver broke");
        }
    }

    [Fact]
    public void Time_stamps_repeat_minute_and_second_without_leading_zeros()
    {
        // The tail 79 is minute 7 followed by second 9, both unpadded.
        Assert.Equal("2026-03-04 14:07:09:79", Vg_NetManager.TimeStamp(new DateTime(2026, 3, 4, 14, 7, 9)));
    }
}
