/*
 * Checks that timers scheduled by Lua's Main tick as frames are stepped, and that none survive a
 * restart. The callback counts in "fired" and returns false at the third call, which ends its
 * timer.
 */
using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Lua;

[Collection(FrameworkStateCollection.Name)]
public sealed class MainTimerHookTests
{
    [Fact]
    public void Main_lua_schedules_timers_that_tick_with_the_frames_and_after_a_restart_only_new_ones_run()
    {
        using var world = new LuaWorld("""
            fired = 0
            function Main()
                TimerTool.add(100, 100, function(p) fired = fired + 1; return fired < 3 end, nil)
            end
            """);
        world.Boot();
        world.StepUntil(1f, 0.02f);
        Assert.Equal(3.0, world.Global("fired"));

        world.Manager.ReStart();
        for (var i = 0; i < 10; i++) world.Host.Step(1, 0.02f);
        // The new state starts again from 0, so 3 means its own timer alone ran.
        world.StepUntil(Finora.Engine.Loop.Time.time + 1f, 0.02f);
        Assert.Equal(3.0, world.Global("fired"));
        Assert.DoesNotContain(world.Box.Log.Entries, e => e.Type >= Finora.Engine.Diagnostics.LogType.Error);
    }
}
