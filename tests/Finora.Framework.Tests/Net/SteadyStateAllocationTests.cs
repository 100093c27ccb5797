/*
 * Measures managed allocation on the test thread while small messages go to an echoing loopback
 * peer and back, once driven from C# and once from Lua. Both tests run 300 round trips as a
 * warm-up, read the thread's allocation counter, run 300 more and expect no difference. The echo
 * runs on a pool thread, which that counter does not cover.
 */
using System.Net.Sockets;
using Finora.Lua;
using Pelo;

namespace Finora.Framework.Tests.Net;

/// <summary>The pooled send path and the pump allocate nothing on the main thread once buffers are pooled.</summary>
public sealed class SteadyStateAllocationTests
{
    private sealed class CountingSink : INetworkEventSink
    {
        public int Messages;

        public void OnSocket(int code, int connection, ReadOnlySpan<byte> data)
        {
            // Other codes are ignored, so the count moves with the very events a round trip waits
            // for.
            if (code == 104) Messages++;
        }
    }

    /// <summary>
    /// Receive returns 0 once the test shuts the peer socket down, which ends the loop; a socket
    /// error ends it quietly too.
    /// </summary>
    private static Task EchoUntilClosed(Socket peer) => Task.Run(() =>
    {
        var buffer = new byte[1 << 17];
        try
        {
            int read;
            while ((read = peer.Receive(buffer)) > 0) peer.Send(buffer.AsSpan(0, read));
        }
        catch (SocketException)
        {
        }
    });

    [Fact]
    public void Round_trips_from_CSharp_allocate_nothing()
    {
        using var peer = new LoopbackPeer();
        using var net = new NetManagerFixture();
        net.Connect(peer, Vg_SocketType.ST_Load);
        var echo = EchoUntilClosed(peer.Peer);
        var sink = new CountingSink();
        net.Manager.EventSink = sink;
        var body = new byte[16];

        void RoundTrips(int count)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            for (var i = 0; i < count; i++)
            {
                // One message is in flight at a time: the loop pumps until the count passes its
                // value from before the send.
                var target = sink.Messages + 1;
                net.Manager.SendMessageLuaByteBuffer(Vg_SocketType.ST_Load, body);
                while (sink.Messages < target)
                {
                    if (DateTime.UtcNow > deadline) Assert.Fail("echo did not come back");
                    net.Manager.DespenseReceiveMessage();
                }
            }
        }

        // The warm-up pays for first-use costs such as JIT compilation and filling the pools,
        // which would otherwise land in the measurement.
        RoundTrips(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        RoundTrips(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        peer.Peer.Shutdown(SocketShutdown.Both);
    }

    [Fact]
    public void Round_trips_from_Lua_allocate_nothing_on_the_managed_side()
    {
        using var peer = new LoopbackPeer();
        using var net = new NetManagerFixture();
        net.Connect(peer, Vg_SocketType.ST_Load);
        var echo = EchoUntilClosed(peer.Peer);
        using var lua = new LuaState();
        lua.Register(NetLuaClasses.All());
        net.Manager.EventSink = new LuaNetworkEventSink(lua);
        lua["net"] = net.Manager;
        lua.DoString("""
            Got = 0
            Body = string.rep("x", 16)
            Network = { OnSocket = function(code, n, data) if code == 104 then Got = Got + 1 end end }
            function RoundTrips(count)
                for i = 1, count do
                    local target = Got + 1
                    net:SendMessageLuaByteBuffer(Vg_SocketType.ST_Load, Body)
                    while Got < target do net:Update() end
                end
            end
            """);
        // The function is looked up once before measuring, so the lookup is not part of the
        // counted bytes.
        using var roundTrips = lua.GetFunction("RoundTrips")!;
        roundTrips.Call(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        roundTrips.Call(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        peer.Peer.Shutdown(SocketShutdown.Both);
    }
}
