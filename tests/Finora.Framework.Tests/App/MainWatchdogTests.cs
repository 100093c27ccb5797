using Finora.Engine;
using Finora.Framework.Tests.Lua;

namespace Finora.Framework.Tests.App;

[Collection(FrameworkStateCollection.Name)]
public class MainWatchdogTests
{
    private const float Slow = 0.1f;      // 10 frames per second: below the 20 that counts as low
    private const float Fast = 1f / 60f;

    private const string CountingMain = """
        lowCount = 0
        ResolutionManager = {}
        function ResolutionManager.OnFPSLowDown() lowCount = lowCount + 1 end
        function Main() end
        """;

    private static double LowCount(LuaWorld world) => (double)world.Global("lowCount")!;

    [Fact]
    public void FiresOncePerIntervalWhileTheRateStaysLow()
    {
        using var world = new LuaWorld(CountingMain);
        world.Boot(Slow);

        world.StepUntil(299f, Slow);
        Assert.Equal(0, LowCount(world)); // the first interval after start-up is quiet
        world.StepUntil(301f, Slow);
        Assert.Equal(1, LowCount(world));
        world.StepUntil(599f, Slow);
        Assert.Equal(1, LowCount(world)); // not every frame
        world.StepUntil(601f, Slow);
        Assert.Equal(2, LowCount(world));
    }

    [Fact]
    public void OneGoodMeasurementRestartsTheAccumulation()
    {
        using var world = new LuaWorld(CountingMain);
        world.Boot(Slow);
        Pelo.Main.fpsPreTriggerEventTime = 0; // past the quiet first interval

        world.StepUntil(Time.time + 2.5f, Slow);
        world.StepUntil(Time.time + 1f, Fast);
        Assert.True(Pelo.Main.fps >= 20);
        world.StepUntil(Time.time + 2.5f, Slow);
        Assert.Equal(0, LowCount(world)); // 2.5 + 2.5 s of low rate, but never 3 s in a row

        world.StepUntil(Time.time + 1.5f, Slow);
        Assert.Equal(1, LowCount(world));
    }

    [Fact]
    public void MinimumOfZeroFromLuaStopsTheEvent()
    {
        using var world = new LuaWorld(CountingMain.Replace("function Main() end", "function Main() Pelo.Main.minFPSListen = 0 end"));
        world.Boot(Slow);
        Pelo.Main.fpsPreTriggerEventTime = 0;

        world.StepUntil(20f, Slow);

        Assert.Equal(0, Pelo.Main.minFPSListen);
        Assert.Equal(0, LowCount(world));
    }

    [Fact]
    public void RateIsMeasuredOverHalfASecondOfRealTime()
    {
        const float dt = 0.125f;      // exact in binary, so the window edge is exact too
        using var world = new LuaWorld(CountingMain);
        world.Boot(dt);               // the start task reads the clock at 0.125 s; this frame counts

        world.Host.Step(4, dt);       // 0.625 s: not more than 0.5 s after the start
        Assert.Equal(0f, Pelo.Main.fps);

        world.Host.Step(1, dt);       // 6 frames over 0.625 s
        Assert.Equal(6 / 0.625f, Pelo.Main.fps, 0.001f);

        Time.timeScale = 0f;          // game time stops; the rate is real time
        world.Host.Step(40, Fast);
        Assert.Equal(60f, Pelo.Main.fps, 0.5f);
    }

    [Fact]
    public void MissingLuaHandlerStillAdvancesTheNextEventTime()
    {
        using var world = new LuaWorld("function Main() end");
        world.Boot(Slow);
        Pelo.Main.fpsPreTriggerEventTime = 0;

        world.StepUntil(5f, Slow);

        // fps is 0 (low) until the first measurement, so 3 s accumulate by about 3.1 s of game time.
        Assert.InRange(Pelo.Main.fpsPreTriggerEventTime, 302.9f, 303.3f);
        Assert.Single(world.Box.Log.Messages, m => m.Contains("ResolutionManager.OnFPSLowDown"));
    }
}
