/*
 * Runs a Lua client against an in-process game server to prove login and ordered delivery through
 * the network manager. Setup starts the server, prepares the Lua state and loads the client
 * script; the test then opens two connections and only calls Tick. The rest is driven by events: a
 * successful connect sends a login, the reply on connection 1 requests the first burst, and each
 * completed batch requests the next.
 */
using Finora.DevServer.Game;
using Finora.Lua;
using Finora.Lua.Modules.Pb;
using Pelo;

namespace Finora.Framework.Tests.Net;

/// <summary>Lua, through the network manager, against the real dev game server.</summary>
public sealed class DevServerLuaEndToEndTests : IAsyncLifetime
{
    private GameServer _server = null!;
    private readonly LuaState _lua = new();

    /// <summary>
    /// A body starts with its message id as two bytes, low byte first, so id 7 is sent as 7, 0 and
    /// decoding skips to byte 3. OnSocket's n is the socket type plus one, hence n - 1 when
    /// replying.
    /// </summary>
    private const string Client = """
        local pb = require("pb")
        local function u16(n) return string.char(n % 256, math.floor(n / 256) % 256) end
        local function body(id, name, t) return u16(id) .. pb.encode("finora.game." .. name, t) end
        local function message(data, name) return pb.decode("finora.game." .. name, data:sub(3)) end

        Client = { state = {}, loggedIn = {}, received = 0, outOfOrder = 0, total = 10000, batch = 500 }
        net = Pelo.Vg_NetManager()
        net.MAX_PROCESS_MSG_COUNT_PER_UPDATE = 100

        local function requestBurst(first)
            net:SendMessageLuaByteBuffer(Vg_SocketType.ST_Load, body(7, "BurstRequest", { first = first, count = Client.batch, filler = 16 }))
        end

        Network = {}
        function Network.OnSocket(code, n, data)
            if code == 101 then
                Client.state[n] = data
                if data == "0" then net:SendMessageLuaByteBuffer(n - 1, body(1, "LoginRequest", { token = "dev-token" })) end
            elseif code == 104 then
                local id = data:byte(1) + data:byte(2) * 256
                if id == 2 then
                    Client.loggedIn[n] = message(data, "LoginReply").ok == true
                    if n == 1 then requestBurst(0) end
                elseif id == 8 then
                    -- Fields at their default value are not sent and decode as nil.
                    local item = message(data, "BurstItem")
                    if (item.sequence or 0) ~= Client.received or item.filler ~= "................" then Client.outOfOrder = Client.outOfOrder + 1 end
                    Client.received = Client.received + 1
                    if Client.received % Client.batch == 0 and Client.received < Client.total then requestBurst(Client.received) end
                end
            end
        end

        function Tick() net:Update() end
        """;

    public Task InitializeAsync()
    {
        _server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        // Order matters: the client script creates a Vg_NetManager as it loads, so the classes
        // must be registered first, and the schema chunk requires the pb module. The event sink
        // can be attached only once the script has set net.
        _lua.Register(NetLuaClasses.All());
        PbLuaModule.Install(_lua);
        _lua.DoString(GameSchema.LoadLua);
        _lua.DoString(Client);
        ((Vg_NetManager)_lua["net"]!).EventSink = new LuaNetworkEventSink(_lua);
        return Task.CompletedTask;
    }

    private double Number(string expression) => (double)_lua.DoString("return " + expression)[0]!;

    [Fact]
    public void Lua_logs_in_on_both_connections_and_receives_ten_thousand_messages_in_order()
    {
        _lua.DoString($"""
            net:RequestConnect("127.0.0.1", {_server.LoadEndPoint.Port}, Vg_SocketType.ST_Load)
            net:RequestConnect("127.0.0.1", {_server.AttackEndPoint.Port}, Vg_SocketType.ST_Attack)
            """);
        using var tick = _lua.GetFunction("Tick")!;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // 10000 messages in batches of 500 take 20 requests, so a lost message stalls the client
        // and ends in the deadline failure.
        while (Number("Client.received") < 10000)
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"received {Number("Client.received")} of 10000");
            tick.Call();
            Thread.Sleep(0);
        }
        // The count alone would not reveal swapped or damaged items; this counter also covers the
        // filler text.
        Assert.Equal(0, Number("Client.outOfOrder"));
        Assert.Equal(true, _lua.DoString("return Client.loggedIn[1] and Client.loggedIn[2] and Client.state[1] == '0' and Client.state[2] == '0'")[0]);
        Assert.Equal(Vg_SocketStatus.Success, ((Vg_NetManager)_lua["net"]!).GetCurrSocketStatus(Vg_SocketType.ST_Attack));
    }

    public async Task DisposeAsync()
    {
        (_lua["net"] as Vg_NetManager)?.StopNetManager();
        _lua.Dispose();
        await _server.DisposeAsync();
    }
}
