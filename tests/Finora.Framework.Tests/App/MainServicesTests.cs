/*
 * Boots the scene's Main with small Lua scripts and checks the services it drives: network
 * delivery, the collision tick, the SDK result and the network stop on destroy. The network tests
 * talk to a real GameServer on the loopback address, started afresh for each test, and NetworkMain
 * connects to it and records every call in Lua tables that the tests read back. Network traffic
 * arrives on other threads, so tests poll with a deadline: StepUntil runs frames while it waits,
 * WaitUntil does not. Vg_NetManager, KoColliderManager and Main keep process-wide state, so these
 * tests share the non-parallel collection.
 */
using Finora.DevServer.Game;
using Finora.Engine;
using Finora.Framework.Tests.Lua;
using Finora.Framework.Tests.Net;
using Pelo;

namespace Finora.Framework.Tests.App;

/// <summary>What the scene "Main" drives besides Lua: the network pump, the collision tick, the SDK result, the network stop.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class MainServicesTests : IAsyncLifetime
{
    private GameServer _server = null!;

    // Connects ST_Load, logs in, and asks for a burst of five bodies once logged in. Each call of
    // Network.OnSocket records the frame and whether Lua's own frame tick has run in that frame yet.
    private string NetworkMain => $$"""
        local function u16(n) return string.char(n % 256, math.floor(n / 256) % 256) end
        {{GameSchema.LoadLua}}
        local pb = require("pb")
        local function body(id, name, t) return u16(id) .. pb.encode("finora.game." .. name, t) end
        calls, notices, burst = {}, {}, 0
        local tickedFrame = -1
        local net = Pelo.Vg_NetManager.Instance
        Network = {}
        function Network.OnSocket(code, n, data)
            calls[#calls + 1] = { code = code, n = n, fps = Pelo.Main.fps, luaTicked = tickedFrame == Time.frameCount }
            if code == 101 then
                notices[#notices + 1] = n .. ":" .. data
                if data == "0" then net:SendMessageLuaByteBuffer(n - 1, body(1, "LoginRequest", { token = "token" })) end
            elseif data:byte(1) == 2 then
                net:SendMessageLuaByteBuffer(n - 1, body(7, "BurstRequest", { first = 0, count = 5 }))
            elseif data:byte(1) == 8 then
                burst = burst + 1
            end
        end
        function Main()
            UpdateBeat:Add(function() tickedFrame = Time.frameCount end)
            net:RequestConnect("127.0.0.1", {{_server.LoadEndPoint.Port}}, Vg_SocketType.ST_Load)
        end
        """;

    /// <summary>
    /// xUnit awaits this before each test. The server must be listening by then, because
    /// NetworkMain writes its port into the script.
    /// </summary>
    public Task InitializeAsync()
    {
        _server = GameServer.Start(new GameServerOptions { Log = _ => { } });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Lua numbers come back as double, so the cast fails at once if the expression gives nil or
    /// another type.
    /// </summary>
    private static double Number(LuaWorld world, string expression) => (double)world.Manager.lua!.DoString("return " + expression)[0]!;

    /// <summary>
    /// Runs frames of 1/60 s until the condition holds. The pause of 1 ms lets the network and
    /// server threads work between frames.
    /// </summary>
    private static void StepUntil(LuaWorld world, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("gave up waiting for " + what);
            Thread.Sleep(1);
            world.Host.Step(1, 1f / 60f);
        }
    }

    /// <summary>
    /// Waits without stepping, so Main's pump does not run and waiting messages stay in the buffer.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("gave up waiting for " + what);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Each_frame_hands_lua_two_waiting_bodies_before_anything_else_of_the_frame()
    {
        using var world = new LuaWorld(NetworkMain);
        world.Boot();
        var manager = Vg_NetManager.Instance;

        // The login reply asks for the burst; stop stepping once it is answered and let the five bodies arrive.
        StepUntil(world, () => Number(world, "#calls") >= 2, "the connect notice and the login reply");
        // The notice is stored as "n:data". Lua receives the socket number one higher than the
        // value it passes back in calls, so ST_Load shows as 1, and "0" is the data on which the
        // script logs in.
        Assert.Equal("1:0", world.Manager.lua!.DoString("return notices[1]")[0]);
        // The burst must be complete before any frame runs; a body arriving late would change the
        // count of each frame.
        WaitUntil(() => manager.GetContext(Vg_SocketType.ST_Load)!._readBuffer.Size() == 5, "five waiting bodies");

        var perFrame = new List<double>();
        var fpsBefore = Pelo.Main.fps;
        for (var frame = 0; frame < 4; frame++)
        {
            var before = Number(world, "burst");
            // The first frame is a whole second long, so Main measures a new frame rate in it.
            world.Host.Step(1, frame == 0 ? 1f : 1f / 60f);
            perFrame.Add(Number(world, "burst") - before);
        }
        // Five bodies at no more than two a frame give 2, 2, 1 and then an idle frame.
        Assert.Equal([2.0, 2.0, 1.0, 0.0], perFrame);
        // Lua received the first frame's bodies before that frame's measurement.
        Assert.NotEqual(fpsBefore, Pelo.Main.fps);
        // Seven calls were recorded: the notice, the login reply and five bodies. Entries 7 - 4 =
        // 3 and 7 - 3 = 4 are thus the first two bodies, both delivered in the long frame, and
        // they must still carry the old rate.
        Assert.Equal(fpsBefore, (double)world.Manager.lua!.DoString("return calls[#calls - 4].fps")[0]!, 3);
        Assert.Equal(fpsBefore, (double)world.Manager.lua!.DoString("return calls[#calls - 3].fps")[0]!, 3);
        // Every call came before Lua's own frame tick of its frame: the pump is the first thing Main does.
        Assert.Equal(false, world.Manager.lua!.DoString("for _, c in ipairs(calls) do if c.luaTicked then return true end end return false")[0]);
    }

    [Fact]
    public void Destroying_main_stops_the_network_manager_and_closes_its_connections()
    {
        using var world = new LuaWorld(NetworkMain);
        var main = world.Boot();
        var manager = Vg_NetManager.Instance;
        // Both ends are checked, since the client and the server notice the connection at
        // different moments.
        StepUntil(world, () => _server.SessionCount == 1 && manager.GetCurrSocketStatus(Vg_SocketType.ST_Load) == Vg_SocketStatus.Success, "the connection");

        // Destruction takes effect within this call, so the checks below need no frame: the
        // network thread must have ended by the time it returns.
        Finora.Engine.Core.Object.DestroyImmediate(main.gameObject);

        Assert.False(manager.m_Running);
        Assert.False(manager.m_NetThread!.IsAlive);
        Assert.Equal(Vg_SocketStatus.Disconnected, manager.GetCurrSocketStatus(Vg_SocketType.ST_Load));
        WaitUntil(() => _server.SessionCount == 0, "the server to see the connection closed");
        var callsAtStop = Number(world, "#calls");
        // Five more frames must bring no further call to Network.OnSocket.
        world.Host.Step(5, 1f / 60f);
        Assert.Equal(callsAtStop, Number(world, "#calls"));

        // The next Main brings the manager back for its scene.
        world.Boot();
        Assert.True(manager.m_Running);
    }

    [Fact]
    public void After_a_lua_restart_notices_reach_the_new_state()
    {
        using var world = new LuaWorld(NetworkMain);
        world.Boot();
        var manager = Vg_NetManager.Instance;
        StepUntil(world, () => Number(world, "#notices") == 1, "the connect notice");
        // Kept for comparison, because the restart is complete only when the manager holds a
        // different state object.
        var oldState = world.Manager.lua;

        world.Manager.ReStart();
        // All three conditions matter: a new state, started, with the script's Network table
        // defined. Counting notices earlier could read the old state's table.
        StepUntil(world, () => world.Manager.lua != oldState && world.Manager.lua!.IsStarted && world.Global("Network") != null, "the restarted state");
        manager.RequestDisconnect(Vg_SocketType.ST_Load);
        StepUntil(world, () => Number(world, "#notices") == 1, "the disconnect notice in the new state");

        // The script creates notices anew in each state, so the first entry here belongs to the
        // new one: socket number 1 with data "2" for the disconnect.
        Assert.Equal("1:2", world.Manager.lua!.DoString("return notices[1]")[0]);
        Assert.DoesNotContain(world.Box.Log.Messages, m => m.Contains("no Lua state", StringComparison.Ordinal));
    }

    [Fact]
    public void The_collision_world_is_ticked_every_fixed_step_only_after_lua_created_it()
    {
        // Cleared before and after the test, because FrameworkSandbox restores the statics of
        // AppConst and Main only, and a collision world left by another test would tick from the
        // first frame.
        KoColliderManager.ResetForTests();
        Pelo.Main.ForgetCollisionWorldForTests();
        using var world = new LuaWorld("""
            function Main() end
            function CreateWorld() Pelo.Main.CreateKoEmtityManager(GameObject("Field").transform) end
            """);
        world.Boot(0.02f);
        try
        {
            for (var i = 0; i < 5; i++)
            {
                world.Host.Step(1, 0.02f);
                Assert.Equal(0, KoColliderManager.fixedUpdateFrameSwitch);
            }
            Assert.Null(KoColliderManager.m_instance);

            world.Manager.lua!.DoString("CreateWorld()");
            Assert.Equal("Field", KoColliderManager.m_root!.name);
            var seen = new List<int>();
            for (var i = 0; i < 4; i++)
            {
                world.Host.Step(1, 0.02f); // one fixed step per frame
                seen.Add(KoColliderManager.fixedUpdateFrameSwitch);
            }
            // The switch flips on each tick, so four fixed steps from 0 read 1, 0, 1, 0. A skipped
            // or doubled tick would break the pattern.
            Assert.Equal([1, 0, 1, 0], seen);
        }
        finally
        {
            Pelo.Main.ForgetCollisionWorldForTests();
            KoColliderManager.ResetForTests();
        }
    }

    /// <summary>
    /// Only an object with an integer Code is accepted. Text, a fraction, a missing Code or an
    /// array all store -1 and log one error.
    /// </summary>
    [Theory]
    [InlineData("{\"Code\":0}", 0, null)]
    [InlineData("{\"Code\":-7,\"Msg\":\"x\"}", -7, null)]
    [InlineData("not json", -1, "InitSDKCSharpCallBack() JsonData error:")]
    [InlineData("{\"Code\":\"0\"}", -1, "InitSDKCSharpCallBack() JsonData error:")]
    [InlineData("{\"Code\":1.5}", -1, "InitSDKCSharpCallBack() JsonData error:")]
    [InlineData("{\"Msg\":\"no code\"}", -1, "InitSDKCSharpCallBack() JsonData error:")]
    [InlineData("[0]", -1, "InitSDKCSharpCallBack() JsonData error:")]
    public void The_sdk_result_sent_on_the_event_bus_is_stored_under_LoginInitSDK(string data, int stored, string? errorLine)
    {
        using var world = new LuaWorld("function Main() end");
        world.Boot();
        // A value that no row expects, so a stored 0 or -1 must come from the callback.
        Settings.SetInt(Pelo.Main.LoginInitSdkKey, 12345);

        Messenger<string>.Broadcast(Pelo.Main.InitSdkEventKey, data);

        Assert.Equal(stored, Settings.GetInt(Pelo.Main.LoginInitSdkKey));
        Assert.Contains("InitSDKCSharpCallBack():" + data, world.Box.Log.Messages);
        var errors = world.Box.Log.Messages.Where(m => m.StartsWith("InitSDKCSharpCallBack() JsonData error:", StringComparison.Ordinal)).ToList();
        // errorLine only tells whether an error is expected; the prefix itself is matched in the
        // filter above.
        if (errorLine is null) Assert.Empty(errors);
        else Assert.Single(errors);
        // A second Main does not add a second listener.
        world.Boot();
        Assert.Single(MessengerInternal.GetInvocationList<Action<string>>(Pelo.Main.InitSdkEventKey));
    }
}
