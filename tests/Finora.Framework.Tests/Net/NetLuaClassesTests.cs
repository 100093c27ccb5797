/*
 * Tests the network classes as Lua sees them, with one manager shared between C# and a Lua state
 * through the global net. Events travel from the manager through LuaNetworkEventSink to a Lua
 * Network.OnSocket, which records them as text; Events reads that record back, and UpdateUntil
 * pumps net:Update until it looks as expected. A LoopbackPeer plays the server where real traffic
 * is needed.
 */
using Finora.Lua;
using Pelo;

namespace Finora.Framework.Tests.Net;

public sealed class NetLuaClassesTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly Vg_NetManager _manager = new();

    public NetLuaClassesTests()
    {
        _lua.Register(NetLuaClasses.All());
        _manager.EventSink = new LuaNetworkEventSink(_lua);
        _lua["net"] = _manager;
        _lua.DoString("""
            Network = { events = {} }
            function Network.OnSocket(code, n, data)
                Network.events[#Network.events + 1] = code .. ":" .. n .. ":" .. data
            end
            """);
    }

    private object? Eval(string expression) => _lua.DoString("return " + expression)[0];

    /// <summary>
    /// Events are joined with "|", so a test payload must not contain that character. Before the
    /// first event the joined text is empty and the result is an empty array.
    /// </summary>
    private string[] Events() => ((string)Eval("table.concat(Network.events, '|')")!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The condition is tested before each pump, so nothing is pumped if it already holds. Ten
    /// seconds without success fails the test and prints the events seen.
    /// </summary>
    private void UpdateUntil(Func<string[], bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition(Events()))
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("gave up waiting; events: " + string.Join(", ", Events()));
            Thread.Sleep(1);
            _lua.DoString("net:Update()");
        }
    }

    [Fact]
    public void Lua_connects_sends_and_receives_through_Network_OnSocket()
    {
        using var peer = new LoopbackPeer();
        _lua.DoString($"net:RequestConnect('127.0.0.1', {peer.Port}, Vg_SocketType.ST_Attack)");
        peer.Accept();
        UpdateUntil(e => e.Length > 0);
        // Code 101 with data "0" is the connect notice; connection 2 is ST_Attack, whose value is
        // 1, plus one.
        Assert.Equal(["101:2:0"], Events());
        Assert.Equal(true, Eval("net:GetCurrSocketStatus(Vg_SocketType.ST_Attack) == Vg_SocketStatus.Success"));

        _lua.DoString("net:SendMessageLuaByteBuffer(Vg_SocketType.ST_Attack, 'hi\\0you')");
        // The body is six bytes including the zero, and the length prefix adds four, hence 10. A
        // send that stopped at the zero byte would fail here.
        Assert.Equal(LoopbackPeer.Frame("hi\0you"u8), peer.ReadExactly(10));
        _lua.DoString("net:SendMessage(Vg_SocketType.ST_Attack, 'x')");
        Assert.Equal(LoopbackPeer.Frame("x"u8), peer.ReadExactly(5));

        peer.Peer.Send(LoopbackPeer.Frame("pong"u8));
        UpdateUntil(e => e.Length > 1);
        Assert.Equal("104:2:pong", Events()[1]);
    }

    [Fact]
    public void Wrong_arguments_to_the_pooled_send_raise_a_clear_Lua_error()
    {
        // The message counts arguments without the receiver: the socket type is 1 and the table is
        // 2.
        var result = _lua.DoString("return pcall(net.SendMessageLuaByteBuffer, net, Vg_SocketType.ST_Load, {})");
        Assert.Equal(false, result[0]);
        Assert.Contains("argument 2 must be a string", (string)result[1]!);
    }

    [Fact]
    public void Lua_sees_the_tables_fields_and_identifier_generators()
    {
        Assert.Equal(1.0, Eval("Vg_SocketType.ST_Attack"));
        Assert.Equal(3.0, Eval("Vg_SocketStatus.PingPong"));
        Assert.Equal(1.0, Eval("NetFlagType.Fail"));
        _lua.DoString("net.MAX_PROCESS_MSG_COUNT_PER_UPDATE = 4; net.token = 'abc'");
        // Reading the fields from C# proves that Lua wrote to this very manager and not to a copy.
        Assert.Equal(4, _manager.MAX_PROCESS_MSG_COUNT_PER_UPDATE);
        Assert.Equal("abc", _manager.token);
        Assert.Equal(29.0, Eval("#UniqueData.Gener('ab', 1, 42)"));
        Assert.Equal(34.0, Eval("#UniqueData.GenerLong('z', 0, 7)"));
        Assert.Equal(true, Eval("rawequal(Vg_Singleton_Pelo_Vg_NetManager.Instance, Vg_Singleton_Pelo_Vg_NetManager.GetInstance())"));
    }

    [Fact]
    public void A_missing_OnSocket_is_logged_and_the_pump_goes_on()
    {
        using var log = new Finora.Engine.Diagnostics.CaptureLogSink();
        _lua.DoString("Network = nil");
        // Raises an event directly, without any connection. The call must return normally although
        // the Lua table is gone, leaving just a log entry.
        _manager.SendLubind(101, "0"u8, Vg_SocketType.ST_Load);
        Assert.Contains(log.Messages, m => m.Contains("Network.OnSocket"));
    }

    public void Dispose()
    {
        // The manager stops first because its sink calls into the Lua state disposed next.
        _manager.StopNetManager();
        _lua.Dispose();
    }
}
