/*
 * Checks that pressing the trigger key makes one engine step block for at least the configured
 * lag, and that the lag is over when the step returns.
 */
using System.Diagnostics;
using Finora.Engine;
using Finora.Engine.Rendering;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Net;

[Collection(FrameworkStateCollection.Name)]
public sealed class LagSimulatorTests
{
    [Fact]
    public void The_trigger_key_stalls_one_frame_for_the_lag_duration()
    {
        using var host = new EngineHost(new HeadlessRenderBackend());
        var owner = new GameObject("lag");
        try
        {
            var lag = owner.AddComponent<LagSimulator>();
            lag.lagDuration = 0.05f;
            // This step runs without the key, so the component is already part of the scene and
            // only the step with the key down is timed.
            host.Step(1);

            Input.Inject.Key(KeyCode.L, true);
            var clock = Stopwatch.StartNew();
            host.Step(1);
            Assert.True(clock.Elapsed.TotalSeconds >= 0.05, "the frame was not stalled");
            Assert.False(lag.isLagging);
        }
        finally
        {
            // Injected input is static and outlives the host, so the key must be released or later
            // tests would see it held.
            Input.Inject.Key(KeyCode.L, false);
            Finora.Engine.Core.Object.DestroyImmediate(owner);
        }
    }
}
