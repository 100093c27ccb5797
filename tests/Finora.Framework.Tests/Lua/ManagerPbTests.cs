/*
 * Checks that LuaMgr's state can load the "pb" module with working function entries for encode,
 * decode and load.
 */
using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Lua;

[Collection(FrameworkStateCollection.Name)]
public sealed class ManagerPbTests
{
    [Fact]
    public void The_managers_state_has_the_real_protocol_buffer_module()
    {
        using var world = new LuaWorld("""
            function Main()
                local pb = require("pb")
                hasEncode = type(pb.encode) == "function" and type(pb.decode) == "function" and type(pb.load) == "function"
            end
            """);
        world.Boot();
        // Polls for up to five frames, ending early once Main has set the global.
        for (var i = 0; i < 5 && world.Manager.lua?["hasEncode"] is null; i++) world.Host.Step();
        Assert.Equal(true, world.Global("hasEncode"));
    }
}
