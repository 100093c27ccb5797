using System.Collections.Concurrent;
using System.Diagnostics;

namespace Finora.EndToEnd.Tests;

/// <summary>The built Finora.Client executable, run as a child process with its output collected.</summary>
public sealed class ClientProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    private ClientProcess(Process process)
    {
        _process = process;
        // Null data marks the end of the stream and is not a line. Both handlers are attached
        // before reading begins, so no early line is missed.
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// Starts the client; <paramref name="display"/> null runs it with no display at all. A persistent
    /// folder without settings gets a settings file with the first-run tutorial finished, so that the
    /// game's screens take input as usual; <see cref="StartFirstRun"/> leaves the folder as it is.
    /// </summary>
    public static ClientProcess Start(string? display, string persistentFolder, params string[] args) =>
        StartWithEnvironment(new Dictionary<string, string>(), display, persistentFolder, args);

    /// <summary>Starts the client with <paramref name="environment"/> added to its environment (see <see cref="Start"/>).</summary>
    public static ClientProcess StartWithEnvironment(IReadOnlyDictionary<string, string> environment, string? display, string persistentFolder, params string[] args)
    {
        var settings = Path.Combine(persistentFolder, "settings.json");
        if (!File.Exists(settings))
        {
            Directory.CreateDirectory(persistentFolder);
            File.WriteAllText(settings, "{\"" + TutorialDoneKey + "\": {\"int\": 1}}");
        }
        return Launch(environment, display, persistentFolder, args);
    }

    /// <summary>Starts the client on the persistent folder as it is: a fresh one is a first start, tutorial included.</summary>
    public static ClientProcess StartFirstRun(string? display, string persistentFolder, params string[] args) =>
        Launch(new Dictionary<string, string>(), display, persistentFolder, args);

    /// <summary>The settings key the sample game keeps its finished tutorial under (game/Tutorial/Progress.lua).</summary>
    public const string TutorialDoneKey = "TutorialDone";

    private static ClientProcess Launch(IReadOnlyDictionary<string, string> environment, string? display, string persistentFolder, string[] args)
    {
        var client = Path.Combine(AppContext.BaseDirectory, "Finora.Client.dll");
        Assert.True(File.Exists(client), $"client not built at {client}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(client);
        foreach (var a in new[] { "--persistent-path", persistentFolder, "--cache-path", Path.Combine(persistentFolder, "cache") }.Concat(args)) start.ArgumentList.Add(a);
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment) start.Environment[name] = value;
        return new ClientProcess(Process.Start(start)!);
    }

    public string Output => string.Join('\n', _lines);

    public bool HasExited => _process.HasExited;

    /// <summary>The client's process id (kept across its start-up re-exec).</summary>
    public int Id => _process.Id;

    public bool HasPrinted(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits for the exit and returns the code (-1 if still running and not failing on time-out).</summary>
    public int WaitForExit(TimeSpan timeout, bool failOnTimeout = true)
    {
        if (!_process.WaitForExit(timeout))
        {
            if (failOnTimeout) Assert.Fail($"client still running after {timeout.TotalSeconds} s; output:\n{Output}");
            return -1;
        }
        _process.WaitForExit(); // drains the output readers
        return _process.ExitCode;
    }

    /// <summary>Polls the output for a line containing <paramref name="text"/>.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout, bool failOnTimeout = true)
    {
        var clock = Stopwatch.StartNew();
        while (!HasPrinted(text))
        {
            // Fails even when failOnTimeout is false: waiting longer for an ended client is
            // pointless.
            if (_process.HasExited) Assert.Fail($"client exited ({_process.ExitCode}) before printing \"{text}\"; output:\n{Output}");
            if (clock.Elapsed > timeout)
            {
                if (failOnTimeout) Assert.Fail($"no \"{text}\" within {timeout.TotalSeconds} s; output:\n{Output}");
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }

    public void Dispose()
    {
        // Disposing a Process only releases its handle, so a running client has to be killed
        // first.
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}
