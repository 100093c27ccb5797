using Stopwatch = System.Diagnostics.Stopwatch;
using Finora.Engine;

namespace Finora.Lua.Loop;

/// <summary>
/// The thread that interrupts Lua calls running longer than their state's <see cref="LuaState.CallTimeout"/>,
/// and the quit path that stops running scripts (started on demand; a background thread).
/// </summary>
public static class LuaWatchdog
{
    /// <summary>Time between two checks of the running calls.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(50);

    /// <summary>Exit code of a process ended by <see cref="StopForQuit"/> because a Lua call did not stop.</summary>
    public const int ForcedExitCode = 1;

    private static readonly object Gate = new();
    private static Thread? s_thread;
    private static int s_quitting;

    internal static void EnsureRunning()
    {
        if (s_thread is not null) return;
        lock (Gate)
        {
            if (s_thread is not null) return;
            s_thread = new Thread(Run) { IsBackground = true, Name = "Lua watchdog" };
            s_thread.Start();
        }
    }

    private static void Run()
    {
        while (true)
        {
            Thread.Sleep(Interval);
            LuaState.CheckTimeouts(Stopwatch.GetTimestamp());
        }
    }

    /// <summary>
    /// For a quit request (SIGTERM, Ctrl+C) on any thread: interrupts every running Lua call, so the main
    /// thread comes back to its loop and quits; if the process is still running after <paramref name="grace"/>
    /// (default 4 s: a compiled LuaJIT loop does not see interrupts), logs why and exits with <see cref="ForcedExitCode"/>.
    /// </summary>
    public static void StopForQuit(TimeSpan? grace = null)
    {
        int running = LuaState.InterruptAll("Lua call interrupted: the application is quitting");
        if (Interlocked.Exchange(ref s_quitting, 1) != 0) return;
        if (running > 0) Debug.Log($"Quit requested: {running} running Lua call(s) asked to stop");
        var wait = grace ?? TimeSpan.FromSeconds(4);
        new Thread(() =>
        {
            Thread.Sleep(wait);
            Debug.LogError($"Quit requested {wait.TotalSeconds:0} s ago and the main thread has not stopped (a Lua call that cannot be interrupted?): exiting");
            Environment.Exit(ForcedExitCode);
        })
        { IsBackground = true, Name = "Lua quit guard" }.Start();
    }
}
