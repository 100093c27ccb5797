using System.Collections.Concurrent;
using System.Diagnostics;

namespace Finora.Client.Tests;

/// <summary>The built client (Finora.Client.dll next to this assembly) as a child process without a display.</summary>
internal static class ClientChild
{
    /// <summary>A start of the client with <paramref name="args"/>, on the interpreter <paramref name="library"/> (null: the default).</summary>
    public static ProcessStartInfo StartInfo(string? library, IEnumerable<string> args)
    {
        var client = Path.Combine(AppContext.BaseDirectory, "Finora.Client.dll");
        Assert.True(File.Exists(client), $"client not built at {client}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(client);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (library is null) start.Environment.Remove("FINORA_LUA_LIB");
        else start.Environment["FINORA_LUA_LIB"] = library;
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        return start;
    }

    /// <summary>Starts the process and hands every output line (standard output and error) to <paramref name="onLine"/>.</summary>
    public static Process Start(ProcessStartInfo start, Action<string> onLine)
    {
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) onLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) onLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Runs the process to its end; returns its exit code and every output line. Fails the test after <paramref name="patience"/>.</summary>
    public static (int Code, string[] Lines) Run(ProcessStartInfo start, TimeSpan patience)
    {
        var lines = new ConcurrentQueue<string>();
        using var process = Start(start, lines.Enqueue);
        if (!process.WaitForExit(patience))
        {
            process.Kill();
            Assert.Fail($"client still running after {patience.TotalSeconds} s; output:\n{string.Join('\n', lines)}");
        }
        process.WaitForExit(); // drains the output readers
        return (process.ExitCode, lines.ToArray());
    }
}
