/*
 * Covers what happens when messages arrive faster than they are consumed, at three levels. The
 * first test drives a whole manager with a slow pump, the second steps a single socket context by
 * hand to watch it pause and resume, and the third checks that the ring alone lets go of popped
 * items. Messages carry their own index, so loss, duplication and reordering all show up as a
 * sequence mismatch.
 */
using System.Net.Sockets;
using Finora.Engine;
using Pelo;

namespace Finora.Framework.Tests.Net;

/// <summary>A full read ring pauses reading the socket instead of dropping bodies.</summary>
public sealed class ReadRingBackPressureTests
{
    [Fact]
    public void A_burst_far_larger_than_the_ring_arrives_whole_and_in_order_against_a_slow_pump()
    {
        const int total = 10_000;
        using var log = new CaptureLogSink();
        using var net = new NetManagerFixture();
        using var peer = new LoopbackPeer();
        net.Connect(peer, Vg_SocketType.ST_Load);
        var burst = new byte[total * 8];
        for (var i = 0; i < total; i++)
        {
            // Each message takes 8 bytes: a length of 4, then its index. Message 3 thus has its
            // length at offset 24 and its index at 28.
            BitConverter.TryWriteBytes(burst.AsSpan(i * 8), 4);
            BitConverter.TryWriteBytes(burst.AsSpan(i * 8 + 4), i);
        }
        // Sending 80,000 bytes can block while the reader is paused, so it runs on its own task;
        // waiting for it before pumping could hang the test.
        var sender = Task.Run(() => peer.Peer.Send(burst));
        var ring = net.Manager.GetContext(Vg_SocketType.ST_Load)!._readBuffer;
        NetManagerFixture.WaitUntil(ring.Full, "the ring to fill before the pump runs");

        // Ten bodies per frame: far slower than the peer sends.
        net.Manager.MAX_PROCESS_MSG_COUNT_PER_UPDATE = 9;
        net.PumpUntil(() => net.Sink.Messages(1).Count >= total, "the whole burst");

        var numbers = net.Sink.Messages(1).Select(m => BitConverter.ToInt32(m)).ToArray();
        Assert.Equal(Enumerable.Range(0, total), numbers);
        Assert.Equal(total * 8, sender.Result);
        Assert.Equal(Vg_SocketStatus.Success, net.Manager.GetCurrSocketStatus(Vg_SocketType.ST_Load));
        // Connect cleared the initial notice, so any entry here would mean that the connection
        // changed state during the burst.
        Assert.Empty(net.Sink.Notices(1));
        peer.Peer.Shutdown(SocketShutdown.Both);
    }

    [Fact]
    public void Frames_that_find_the_ring_full_wait_in_the_buffer_and_follow_once_there_is_room()
    {
        // The total must exceed the ring's usable size, or reading never pauses, by no more than
        // the ten slots freed below, or it would still be paused after one receive.
        const int total = 1030;
        using var peer = new LoopbackPeer();
        var context = new Vg_TcpSocketContext(peer.EndPoint, Vg_SocketType.ST_Load);
        Assert.True(context.StartSocket());
        peer.Accept();
        Assert.True(context.WriteSocket());
        peer.Peer.Send(Enumerable.Range(0, total).SelectMany(i => LoopbackPeer.Frame(BitConverter.GetBytes(i))).ToArray());
        while (!context.ReadPaused)
        {
            // Poll takes microseconds, so this waits at most five seconds for data.
            Assert.True(context.m_Socket!.Poll(5_000_000, SelectMode.SelectRead));
            Assert.True(context.ReceiveSocket());
        }
        var ring = context._readBuffer;
        // A full ring holds one item less than its length.
        Assert.Equal(Vg_SocketContext.MAX_MESSAGE_CAHCE_LEN - 1, ring.Size());

        var delivered = new List<int>();
        for (var i = 0; i < 10; i++) delivered.Add(BitConverter.ToInt32(ring.PopFront()!.Span));
        // The held frames are cut without reading the socket, which has nothing more to give.
        Assert.True(context.ReceiveSocket());
        Assert.False(context.ReadPaused);
        while (ring.PopFront() is { } body) delivered.Add(BitConverter.ToInt32(body.Span));

        Assert.Equal(Enumerable.Range(0, total), delivered);
        context.ResetSocket();
    }

    [Fact]
    public void A_popped_body_is_no_longer_held_by_its_ring_slot()
    {
        var ring = new RingBuffer<object>(Vg_SocketContext.MAX_MESSAGE_CAHCE_LEN);
        var popped = PushAndPop(ring);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(popped.TryGetTarget(out _));
        // Using the ring here also keeps it alive through the collections, so the body can have
        // vanished only because its slot was cleared.
        Assert.True(ring.Empty());
    }

    // Kept out of line so that no local of the test method keeps the body alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<object> PushAndPop(RingBuffer<object> ring)
    {
        Assert.True(ring.PushBack(new byte[64]));
        return new WeakReference<object>(ring.PopFront()!);
    }
}
