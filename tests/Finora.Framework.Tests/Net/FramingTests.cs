/*
 * Checks how a byte stream is cut into messages, each a four-byte little-endian body length
 * followed by the body. The cutting tests need no connection: Feed plays the part of a socket read
 * by appending to the context's buffer and calling CutFrames, and Delivered drains the ring that
 * the cut bodies land in. Further tests compare the two encoders byte for byte and cover the send
 * buffer's size limit and the debug hex output.
 */
using System.Net;
using Finora.Engine;
using Pelo;

namespace Finora.Framework.Tests.Net;

public sealed class FramingTests
{
    /// <summary>
    /// The endpoint only satisfies the constructor; nothing connects to it.
    /// </summary>
    private static Vg_TcpSocketContext NewContext() => new(new IPEndPoint(IPAddress.Loopback, 1), Vg_SocketType.ST_Load);

    /// <summary>
    /// The prefix counts the body alone, so Frame(10) is 14 bytes long.
    /// </summary>
    private static byte[] Frame(int length, byte fill = 7)
    {
        var frame = new byte[length + 4];
        BitConverter.TryWriteBytes(frame, length);
        frame.AsSpan(4).Fill(fill);
        return frame;
    }

    // Appends bytes as one read would and cuts; returns the framing error, if any.
    private static string? Feed(Vg_TcpSocketContext context, ReadOnlySpan<byte> bytes)
    {
        // Bytes left over from earlier reads lie at the start of the buffer, so new ones must go
        // right behind them.
        bytes.CopyTo(context.m_OnceBuffer.AsSpan(context._leftBytes));
        // The count has to grow before the cut, since it marks how much of the buffer is valid.
        // CutFrames lowers it by what it consumes.
        context._leftBytes += bytes.Length;
        return context.CutFrames();
    }

    private static List<byte[]> Delivered(Vg_TcpSocketContext context)
    {
        // Popping empties the ring, so a second call returns only bodies cut since the first.
        var bodies = new List<byte[]>();
        while (context._readBuffer.PopFront() is { } body) bodies.Add(body.Span.ToArray());
        return bodies;
    }

    [Fact]
    public void A_frame_split_anywhere_is_delivered_once_when_complete()
    {
        var frame = Frame(10).Concat(Frame(3, 9)).ToArray();
        // The two frames take 14 + 7 = 21 bytes, so the split runs from 1 to 20 and neither read
        // is empty.
        for (var split = 1; split < frame.Length; split++)
        {
            var context = NewContext();
            Assert.Null(Feed(context, frame.AsSpan(0, split)));
            var early = Delivered(context);
            Assert.Null(Feed(context, frame.AsSpan(split)));
            var bodies = early.Concat(Delivered(context)).ToList();
            Assert.Equal([10, 3], bodies.Select(b => b.Length));
            // From split 14 on, the first read holds the whole first frame. The second frame needs
            // all 21 bytes and so is never early.
            Assert.Equal(split >= 14 ? 1 : 0, early.Count);
            Assert.Equal(0, context._leftBytes);
        }
    }

    [Fact]
    public void Many_frames_in_one_read_arrive_in_order_and_an_empty_body_counts()
    {
        var context = NewContext();
        var stream = Frame(0).Concat(Frame(1, 1)).Concat(Frame(2, 2)).Concat(Frame(5, 3)).ToArray();
        Assert.Null(Feed(context, stream));
        var bodies = Delivered(context);
        Assert.Equal([0, 1, 2, 5], bodies.Select(b => b.Length));
        // The empty body is skipped because it has no first byte to look at.
        Assert.Equal([1, 2, 3], bodies.Skip(1).Select(b => b[0]));
    }

    [Fact]
    public void Fewer_than_four_bytes_wait()
    {
        var context = NewContext();
        // Three bytes are one short of a length prefix, so they stay in the buffer. The 0 that
        // opens the next read completes the length 5.
        Assert.Null(Feed(context, [5, 0, 0]));
        Assert.Equal(3, context._leftBytes);
        Assert.Empty(Delivered(context));
        Assert.Null(Feed(context, [0, 1, 2, 3, 4, 5]));
        Assert.Equal([[1, 2, 3, 4, 5]], Delivered(context));
    }

    [Fact]
    public void A_body_of_65536_is_delivered_and_65537_is_skipped_with_the_frames_after_it_intact()
    {
        using var log = new CaptureLogSink();
        var context = NewContext();
        Assert.Null(Feed(context, Frame(65536)));
        // An oversized body is no framing error: its 65541 bytes are consumed and logged, which
        // leaves the next prefix at the start of the unread data.
        Assert.Null(Feed(context, Frame(65537)));
        Assert.Null(Feed(context, Frame(4, 4)));
        Assert.Equal([65536, 4], Delivered(context).Select(b => b.Length));
        Assert.Contains("ThreandSendBuffer:Copy() len is 65537 great than MAX_MESSAGE_LEN(65536)", log.Messages);
    }

    /// <summary>
    /// A negative length is meaningless, and 131069 plus the prefix is 131073, one byte more than
    /// the 131072 the buffer holds. Waiting for such a frame would never end, so the cut must
    /// return an error even though only eight bytes have arrived.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(131069)]
    [InlineData(int.MaxValue)]
    public void A_length_that_can_never_complete_fails_the_read(int length)
    {
        var context = NewContext();
        var header = new byte[8];
        BitConverter.TryWriteBytes(header, length);
        Assert.NotNull(Feed(context, header));
        Assert.Empty(Delivered(context));
    }

    [Fact]
    public void The_largest_frame_the_buffer_holds_is_cut_and_skipped()
    {
        var context = NewContext();
        // 131068 + 4 fills the buffer exactly. The body is over the 65536 limit and gets skipped,
        // and zero bytes left shows that the whole buffer is free for the next read.
        Assert.Null(Feed(context, Frame(131068)));
        Assert.Equal(0, context._leftBytes);
    }

    [Fact]
    public void Both_encoders_frame_01_02_03_alike()
    {
        byte[] expected = [3, 0, 0, 0, 1, 2, 3];
        var buffer = new byte[Vg_SocketContext.MAX_MESSAGE_LEN];
        var manager = new Vg_NetManager();
        try
        {
            // The returned count includes the prefix: 4 + 3 = 7. Only that much of the buffer is
            // compared below.
            Assert.Equal(7, manager.EncodeSendBuffer(buffer, new byte[] { 1, 2, 3 }, 3));
        }
        finally
        {
            manager.StopNetManager();
        }
        Assert.Equal(expected, buffer[..7]);
        var stream = new Vg_MemorySteam();
        stream.Encode([1, 2, 3]);
        Assert.Equal(expected, stream.stream.ToArray());
    }

    [Fact]
    public void Copy_of_more_than_the_buffer_logs_and_changes_nothing()
    {
        using var log = new CaptureLogSink();
        var buffer = new Vg_SocketContext.ThreandSendBuffer();
        // This first copy sets the size to 2, so the refused one can be seen to leave it alone.
        buffer.Copy([1, 2], 0, 2);
        buffer.Copy(new byte[70000], 0, 70000);
        Assert.Equal(2, buffer.size);
        Assert.Contains("ThreandSendBuffer:Copy() len is 70000 great than MAX_MESSAGE_LEN(65536)", log.Messages);
    }

    /// <summary>
    /// The third argument is an end index, not a count: from offset 1 to end 2 gives the single
    /// byte ff. An offset at or past the end gives an empty string and no exception.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "0aff")]
    [InlineData(1, 2, "ff")]
    [InlineData(2, 2, "")]
    [InlineData(3, 2, "")]
    public void GetBytesString_writes_lowercase_hex_up_to_an_end_index(int offset, int end, string expected)
    {
        Assert.Equal(expected, DebugTool.GetBytesString([0x0A, 0xFF], offset, end));
    }

    [Fact]
    public void DebugDecodeMsg_logs_the_hex_and_reports_failures_as_log_lines()
    {
        using var log = new CaptureLogSink();
        var manager = new Vg_NetManager();
        try
        {
            // With null text the hex is made from the stream. A given text is logged as it stands,
            // like zz1 below, and a null stream ends up as a log line, not an exception.
            manager.DebugDecodeMsg(null, new MemoryStream([0xAB, 0x01]), 17);
            Assert.Contains("DebugDecodeMsg1 svrFrame = 17, decodeData_len = 2, decodeStr = ab01", log.Messages);
            manager.DebugDecodeMsg("zz1", new MemoryStream(), 1);
            manager.DebugDecodeMsg(null, null, 2);
        }
        finally
        {
            manager.StopNetManager();
        }
        Assert.Contains(log.Messages, m => m.Contains("no message stream given"));
        Assert.Contains("DebugDecodeMsg1 svrFrame = 1, decodeData_len = 0, decodeStr = zz1", log.Messages);
    }
}
