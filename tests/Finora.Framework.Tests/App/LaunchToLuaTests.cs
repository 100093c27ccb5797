/*
 * Runs the launch from a button press on the login page to Lua code that reads the button's name
 * and has the page removed. InitializeAsync starts a local config server and a simulated iPhone
 * world; the test then boots, clicks and steps frames until the Lua global appears.
 */
using Finora.DevServer.Http;
using Finora.Engine;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.App;

/// <summary>From the review login page into the real scene "Main": Lua reads the pressed button and removes the page.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class LaunchToLuaTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("finora-launch-lua-").FullName;
    private DevHttpServer _server = null!;
    private LaunchWorld _world = null!;

    public async Task InitializeAsync()
    {
        _server = await DevHttpServer.StartAsync(new DevHttpServerOptions { FileRoot = _root });
        _world = new LaunchWorld(RuntimePlatform.IPhonePlayer, "DebugMode=true\nCurServerType=Neice\nDefaultChannel=10011001001\n", standInMain: false);
        _world.CopyLoginSources();
        // Must follow the LaunchWorld constructor, which resets ConfigServers and would drop this
        // address. The key matches CurServerType in the config above.
        ConfigServers.Set(ConfigServers.Neice, _server.BaseAddress.ToString());
    }

    public async Task DisposeAsync()
    {
        // Goes first because disposing the world steps one more frame, which should still find the
        // server running.
        _world.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    [Theory]
    [InlineData("Guest")]
    [InlineData("Agreement")]
    public void The_pressed_button_reaches_lua_which_then_removes_the_login_page(string button)
    {
        // Stores what it reads in Lua globals, which the test polls from outside.
        _world.Box.Write("data/Main.lua", """
            function Main()
              LoginButton = Pelo.Main.preClickBtnName
              Reviewed = Pelo.Main.isAppStoreReviewed
              Pelo.Util.EmitMsg("DestroyCSharpLoginUI")
            end
            """);
        var manager = _world.Boot();
        _world.Click(button == "Guest" ? manager.btnGuest! : manager.btnAgree!);
        // IsOpen is tested first so that Instance is not touched before Lua runs; an unset global
        // is no string, so the wait goes on.
        _world.StepUntil(() => LuaMgr.IsOpen && LuaMgr.Instance.lua!["LoginButton"] is string,
            "Lua did not read the button:\n" + string.Join("\n", _world.Box.Log.Messages));
        _world.Host.Step();

        Assert.Equal(button, LuaMgr.Instance.lua!["LoginButton"]);
        Assert.Equal(false, LuaMgr.Instance.lua!["Reviewed"]);
        Assert.True(manager.IsDestroyed());
        Assert.Null(GameObject.Find(LaunchScene.ObjectName));
        Assert.Single(_server.Requests.For(DevHttpServer.ConfigPath));
        Assert.DoesNotContain(_world.Box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
