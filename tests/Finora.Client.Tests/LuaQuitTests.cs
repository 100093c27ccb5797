using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Finora.Client.Tests;

/// <summary>
/// SIGTERM and Ctrl+C (SIGINT) stop the built client within 5 s while a Lua call is stuck in a busy loop.
/// The loop comes from an override script in the persistent folder (UseSDCardLua), so the sample game
/// stays as it is; each run is a child process.
/// </summary>
public sealed class LuaQuitTests : IDisposable
{
    private const int Sigint = 2;
    private const int Sigterm = 15;
    private const int AnyExit = -1;

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-client-quit-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    // LuaJIT runs "while true do end" as a compiled trace that no hook reaches once it is compiled: then
    // the quit guard ends the process (exit 1); caught before that, it is interrupted (exit 0). A loop
    // that leaves its trace (pcall), and any loop on Lua 5.1, is interrupted and the client quits
    // normally (exit 0). AnyExit: either way, within the 5 s.
    [Theory]
    [InlineData("libluajit-5.1.so.2", "while true do end", Sigterm, AnyExit)]
    [InlineData("libluajit-5.1.so.2", "while true do end", Sigint, AnyExit)]
    [InlineData("libluajit-5.1.so.2", "while true do pcall(IsNull, frames) end", Sigterm, 0)]
    [InlineData("liblua5.1.so.0", "while true do end", Sigterm, 0)]
    [InlineData("liblua5.1.so.0", "while true do end", Sigint, 0)]
    public void A_signal_during_a_busy_Lua_loop_ends_the_client_within_five_seconds(string library, string loop, int signal, int exitCode)
    {
        var persistent = Path.Combine(_folder, "persistent");
        Directory.CreateDirectory(Path.Combine(persistent, "pelou"));
        Directory.CreateDirectory(Path.Combine(persistent, "Lua", "Net"));
        File.WriteAllText(Path.Combine(persistent, "pelou", "FrameworkConfig.ini"),
            "DebugMode=true\nLuaBundleMode=false\nProductName=Finora\nUseSDCardLua=true\n");
        // Replaces the game's Net/Network module: every member is a no-op, and frame 20 never ends.
        File.WriteAllText(Path.Combine(persistent, "Lua", "Net", "Network.lua"), $$"""
            local frames = 0
            UpdateBeat:Add(function()
              frames = frames + 1
              if frames == 20 then
                print("busy loop starts")
                {{loop}}
              end
            end)
            return setmetatable({}, { __index = function() return function() end end })
            """);

        var lines = new ConcurrentQueue<string>();
        using var started = new ManualResetEventSlim();
        using var process = StartClient(library, persistent, line =>
        {
            lines.Enqueue(line);
            if (line.EndsWith("busy loop starts", StringComparison.Ordinal)) started.Set();
        });
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(120)), "the busy loop never started:\n" + string.Join('\n', lines));
            Thread.Sleep(300); // well inside the loop
            var signalled = Stopwatch.StartNew();
            Assert.Equal(0, Kill(process.Id, signal));
            bool ended = process.WaitForExit(TimeSpan.FromSeconds(5));
            var took = signalled.Elapsed;
            Assert.True(ended, "still running 5 s after the signal:\n" + string.Join('\n', lines));
            process.WaitForExit();
            var output = string.Join('\n', lines);
            Assert.True(exitCode == process.ExitCode || exitCode == AnyExit && process.ExitCode is 0 or 1,
                $"exit code {process.ExitCode} after {took.TotalSeconds:0.0} s:\n{output}");
            if (process.ExitCode == 0)
            {
                Assert.Contains(lines, l => l.Contains("Lua call interrupted: the application is quitting", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.Contains("Finora client exits", StringComparison.Ordinal));
            }
            else Assert.Contains(lines, l => l.Contains("the main thread has not stopped", StringComparison.Ordinal));
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }

    private static Process StartClient(string library, string persistent, Action<string> onLine) =>
        ClientChild.Start(ClientChild.StartInfo(library,
            ["--headless", "--no-dev-server", "--persistent-path", persistent, "--cache-path", Path.Combine(persistent, "..", "cache")]), onLine);
}
