using System.Diagnostics;

namespace Finora.EndToEnd.Tests;

/// <summary>
/// A private PulseAudio daemon for one test: user mode in a temporary runtime folder, one null sink
/// (the only sink, so every stream plays into it) whose monitor the test records, a socket of its
/// own, and an idle exit as a safety net should the test process die. Disposing stops it.
/// </summary>
public sealed class PulseAudioServer : IDisposable
{
    public const string SinkName = "finora_test";
    public const int Rate = 48000;

    private readonly Process? _daemon;
    private readonly string _folder = Directory.CreateTempSubdirectory("finora-pulse-").FullName;
    private readonly List<string> _log = new();

    private PulseAudioServer()
    {
        if (!Tools.OnPath("pulseaudio") || !Tools.OnPath("parec") || !Tools.OnPath("pactl"))
        {
            Unavailable = "this machine lacks PulseAudio: the sound test needs pulseaudio and pulseaudio-utils (scripts/setup.sh installs them)";
            return;
        }
        Directory.CreateDirectory(Path.Combine(_folder, "home"));
        var socket = Path.Combine(_folder, "native");
        Server = "unix:" + socket;
        var start = Program("pulseaudio");
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=30", "--use-pid-file=no", "--disable-shm=yes", "--log-target=stderr",
                     $"--load=module-null-sink sink_name={SinkName} rate={Rate}",
                     $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
                 })
            start.ArgumentList.Add(a);
        _daemon = Process.Start(start)!;
        _daemon.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_log) _log.Add(e.Data); };
        _daemon.OutputDataReceived += (_, _) => { };
        _daemon.BeginErrorReadLine();
        _daemon.BeginOutputReadLine();
    }

    /// <summary>The address clients reach it by (PULSE_SERVER).</summary>
    public string? Server { get; }

    /// <summary>Why the machine cannot run the test, or null.</summary>
    public string? Unavailable { get; }

    /// <summary>The daemon's own lines, for failure messages.</summary>
    public string Log
    {
        get { lock (_log) return string.Join('\n', _log); }
    }

    /// <summary>Starts the daemon and waits until it answers; fails the test when it does not.</summary>
    public static PulseAudioServer Start()
    {
        var server = new PulseAudioServer();
        if (server.Unavailable != null) return server;
        for (var attempt = 0; attempt < 200; attempt++)
        {
            if (server._daemon!.HasExited) Assert.Fail($"pulseaudio exited ({server._daemon.ExitCode}) at start:\n{server.Log}");
            if (server.Run("pactl", "info").Code == 0) return server;
            Thread.Sleep(100);
        }
        server.Dispose();
        Assert.Fail($"pulseaudio did not answer on {server.Server} within 20 s:\n{server.Log}");
        return server;
    }

    /// <summary>Records the sink's monitor for <paramref name="duration"/>: interleaved 16-bit stereo samples at <see cref="Rate"/>.</summary>
    public short[] Record(TimeSpan duration)
    {
        var start = Program("parec");
        foreach (var a in new[] { "--device=" + SinkName + ".monitor", "--format=s16le", "--channels=2", "--rate=" + Rate, "--raw", "--latency-msec=20" })
            start.ArgumentList.Add(a);
        using var parec = Process.Start(start)!;
        var errors = parec.StandardError.ReadToEndAsync();
        // Read until the recording is as long as asked for: on a loaded machine parec may take a
        // while to connect, so a fixed wait would cut it short.
        var wanted = (int)(duration.TotalSeconds * Rate) * 2 * 2;
        var data = new byte[wanted];
        var got = 0;
        var stream = parec.StandardOutput.BaseStream;
        var deadline = DateTime.UtcNow + duration + TimeSpan.FromSeconds(20);
        while (got < wanted && DateTime.UtcNow < deadline)
        {
            var read = stream.ReadAsync(data, got, wanted - got);
            if (!read.Wait(deadline - DateTime.UtcNow) || read.Result == 0) break;
            got += read.Result;
        }
        parec.Kill();
        parec.WaitForExit();
        Array.Resize(ref data, got);
        Assert.True(data.Length > 0, $"parec recorded nothing: {errors.Result}");
        var samples = new short[data.Length / 2];
        Buffer.BlockCopy(data, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    /// <summary>The client's environment entries that send its sound here.</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string> { ["PULSE_SERVER"] = Server! };

    private (int Code, string Output) Run(string program, params string[] args)
    {
        var start = Program(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(10_000))
        {
            process.Kill();
            return (-1, "timed out");
        }
        return (process.ExitCode, output.Result + error.Result);
    }

    // Every PulseAudio program of the test sees only the private folder and server.
    private ProcessStartInfo Program(string name)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["HOME"] = Path.Combine(_folder, "home");
        start.Environment["XDG_RUNTIME_DIR"] = _folder;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_folder, "config");
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        if (Server != null) start.Environment["PULSE_SERVER"] = Server;
        return start;
    }

    public void Dispose()
    {
        if (_daemon != null)
        {
            if (!_daemon.HasExited) _daemon.Kill();
            _daemon.WaitForExit();
            _daemon.Dispose();
        }
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { } // a socket file the daemon is still closing
    }
}
