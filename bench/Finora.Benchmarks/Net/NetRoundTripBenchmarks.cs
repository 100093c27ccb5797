/*
 * Times messages echoed over loopback on two clients of one server: a bare socket, and
 * Vg_NetManager driven from Lua. Setup connects both once and the benchmarks reuse those
 * connections. The Lua functions queue bodies, then spin on net:Update until Bench.got, raised in
 * Network.OnSocket, reaches a target; the plain methods count returned bytes instead. Each
 * benchmark drains its own replies before returning, so the next one starts with none outstanding.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Finora.Lua;
using Pelo;

namespace Finora.Benchmarks.Net;

/// <summary>
/// One message out and back on loopback: Lua's pooled send → network thread → echo server → network thread →
/// per-frame pump → Network.OnSocket in Lua, against a plain blocking C# socket doing the same work.
/// "Burst" keeps 100 messages in flight (throughput); "RoundTrip" sends one and waits for it (latency).
/// </summary>
[MemoryDiagnoser]
public class NetRoundTripBenchmarks
{
    private const int InFlight = 100;

    private LoopbackEchoServer _server = null!;
    private Socket _plain = null!;
    private byte[] _frame = null!;
    private byte[] _receive = null!;
    private LuaState _lua = null!;
    private Vg_NetManager _manager = null!;
    private LuaFunction _roundTrip = null!;
    private LuaFunction _burst = null!;

    [Params(16, 4096)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _server = new LoopbackEchoServer();
        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _plain.Connect(new IPEndPoint(IPAddress.Loopback, _server.Port));
        // Four bytes of little-endian body length, then a zero-filled body: BodySize 16 gives 20
        // bytes with 16 in the header.
        _frame = new byte[BodySize + 4];
        BinaryPrimitives.WriteInt32LittleEndian(_frame, BodySize);
        // Holds a whole burst, since ReadPlain stores replies back to back from offset 0: 100 × 20
        // = 2,000 bytes for BodySize 16.
        _receive = new byte[_frame.Length * InFlight];

        _lua = new LuaState();
        _lua.Register(NetLuaClasses.All());
        _manager = new Vg_NetManager { MAX_PROCESS_MSG_COUNT_PER_UPDATE = 1000 };
        _manager.EventSink = new LuaNetworkEventSink(_lua);
        _lua["net"] = _manager;
        // Needs the event sink and the net global set first: its last lines connect and pump until
        // OnSocket gets data "0" under a code other than 104. Only code 104 counts as a reply.
        // Both functions fix their target before sending.
        _lua.DoString($$"""
            Bench = { got = 0, connected = false, body = string.rep("x", {{BodySize}}) }
            Network = {}
            function Network.OnSocket(code, n, data)
                if code == 104 then Bench.got = Bench.got + 1 elseif data == "0" then Bench.connected = true end
            end
            function RoundTrip()
                local target = Bench.got + 1
                net:SendMessageLuaByteBuffer(Vg_SocketType.ST_Load, Bench.body)
                while Bench.got < target do net:Update() end
            end
            function Burst(k)
                local target = Bench.got + k
                for i = 1, k do net:SendMessageLuaByteBuffer(Vg_SocketType.ST_Load, Bench.body) end
                while Bench.got < target do net:Update() end
            end
            net:RequestConnect("127.0.0.1", {{_server.Port}}, Vg_SocketType.ST_Load)
            while not Bench.connected do net:Update() end
            """);
        _roundTrip = _lua.GetFunction("RoundTrip")!;
        _burst = _lua.GetFunction("Burst")!;
    }

    [Benchmark(Baseline = true, Description = "plain C# socket, round trip")]
    public void PlainRoundTrip()
    {
        _plain.Send(_frame);
        ReadPlain(_frame.Length);
    }

    [Benchmark(Description = "Lua through Vg_NetManager, round trip")]
    public void LuaRoundTrip() => _roundTrip.Call();

    /// <summary>
    /// OperationsPerInvoke divides the measured time by 100, so the result is per message, like the
    /// round trips.
    /// </summary>
    [Benchmark(OperationsPerInvoke = InFlight, Description = "plain C# socket, 100 in flight")]
    public void PlainBurst()
    {
        for (var i = 0; i < InFlight; i++) _plain.Send(_frame);
        ReadPlain(_frame.Length * InFlight);
    }

    [Benchmark(OperationsPerInvoke = InFlight, Description = "Lua through Vg_NetManager, 100 in flight")]
    public void LuaBurst() => _burst.Call(InFlight);

    private void ReadPlain(int count)
    {
        // TCP keeps no message boundaries and Receive may return part of what was asked, so this
        // loops until count bytes are in.
        for (var read = 0; read < count;) read += _plain.Receive(_receive, read, count - read, SocketFlags.None);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The manager stops before the Lua state its event sink uses is disposed, and the
        // functions go before the state that owns them.
        _manager.StopNetManager();
        _roundTrip.Dispose();
        _burst.Dispose();
        _lua.Dispose();
        _plain.Dispose();
        _server.Dispose();
    }
}
