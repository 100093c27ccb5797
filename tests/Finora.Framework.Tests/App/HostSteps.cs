using System.Diagnostics;
using Finora.Engine;

namespace Finora.Framework.Tests.App;

/// <summary>Steps a headless host until work finished on other threads has reached the main thread.</summary>
internal static class HostSteps
{
    /// <summary>Steps frames, with a 1 ms pause for worker threads, until <paramref name="done"/> holds; fails with <paramref name="failure"/> after <paramref name="seconds"/>.</summary>
    public static void Until(EngineHost host, Func<bool> done, string failure, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), failure);
            host.Step();
            Thread.Sleep(1);
        }
    }
}
