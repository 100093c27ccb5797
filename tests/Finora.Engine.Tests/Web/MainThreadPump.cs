using System.Diagnostics;

namespace Finora.Engine.Tests.Web;

/// <summary>Plays the player loop's part for web requests: runs main-thread work until an operation is done.</summary>
public static class MainThreadPump
{
    public static void Until(AsyncOperation operation, double maxSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!operation.isDone)
        {
            MainThread.RunPending();
            if (operation.isDone) return;
            if (clock.Elapsed.TotalSeconds > maxSeconds) throw new TimeoutException($"operation not done after {maxSeconds} s");
            Thread.Sleep(1);
        }
    }
}
