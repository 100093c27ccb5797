/*
 * Checks a ring buffer at its limits and under two threads: how many items fit, what reads give
 * when nothing is there, and whether order survives wrap-around. The first three tests run on one
 * thread. The last one pushes from a second thread while the test thread pops.
 */
using Finora.Engine;
using Pelo;

namespace Finora.Framework.Tests.Net;

public sealed class RingBufferTests
{
    [Fact]
    public void A_ring_of_1024_holds_1023_and_warns_on_the_next_push()
    {
        using var log = new CaptureLogSink();
        var ring = new RingBuffer<object>(1024);
        // Full is tail 1023 with head 0: one more step, 1024 mod 1024, would put tail on head,
        // which is how an empty ring looks.
        for (var i = 0; i < 1023; i++) Assert.True(ring.PushBack(i));
        Assert.True(ring.Full());
        Assert.False(ring.PushBack(-1));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message == "RingBuffer Is Full !!! _tail:1023, _head:0, _capecity:1024");
        Assert.Equal(1023, ring.Size());
        Assert.Equal(0, ring.PopFront());
    }

    [Fact]
    public void Empty_ring_pops_null_and_GetAt_past_the_end_is_null()
    {
        var ring = new RingBuffer<string>(4);
        Assert.Null(ring.PopFront());
        Assert.Null(ring.GetAt(ring.Size()));
        ring.PushBack("a");
        ring.PushBack("b");
        Assert.Equal("b", ring.GetAt(1));
        Assert.Null(ring.GetAt(2));
        Assert.Equal(2, ring.Size());
    }

    [Fact]
    public void Wraps_around_and_keeps_order()
    {
        // Capacity 3 holds two items, so each round fills the ring and moves both indices by two
        // across its end.
        var ring = new RingBuffer<string>(3);
        for (var round = 0; round < 10; round++)
        {
            Assert.True(ring.PushBack("x" + round));
            Assert.True(ring.PushBack("y" + round));
            Assert.Equal("x" + round, ring.PopFront());
            Assert.Equal("y" + round, ring.PopFront());
            Assert.True(ring.Empty());
        }
        ring.PushBack("z");
        ring.Clear();
        Assert.True(ring.Empty());
    }

    [Fact]
    public void One_producer_and_one_consumer_lose_nothing_and_keep_order()
    {
        const int count = 200_000;
        var ring = new RingBuffer<object>(1024);
        var producer = new Thread(() =>
        {
            for (var i = 0; i < count; i++)
            {
                // This thread is the sole producer, so a ring seen as not full still has room at
                // the push.
                object boxed = i;
                while (ring.Full()) Thread.SpinWait(1);
                ring.PushBack(boxed);
            }
        });
        producer.Start();
        var expected = 0;
        while (expected < count)
        {
            // Null means empty for now, and expected stays put until a value arrives.
            if (ring.PopFront() is { } value) Assert.Equal(expected++, (int)value);
        }
        producer.Join();
        Assert.True(ring.Empty());
    }
}
