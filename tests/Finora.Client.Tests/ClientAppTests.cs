using System.Globalization;
using Finora.Engine;

namespace Finora.Client.Tests;

/// <summary>The client's start-up and exit codes, run in-process on the headless backend.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class ClientAppTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("finora-client-").FullName;
    private readonly CaptureLogSink _log = new();

    /// <summary>Runs the client with its persistent folder (settings, log file) inside the test's folder.</summary>
    private int RunClient(params string[] args) =>
        ClientApp.Run(["--persistent-path", Path.Combine(_folder, "persistent"), "--cache-path", Path.Combine(_folder, "cache"), .. args]);

    public void Dispose()
    {
        // A scene load the last frame posted (the launch scene leaving for "Main") must not run in the next test's client.
        SceneManager.Reset();
        MainThread.RunPending();
        _log.Dispose();
        Application.Reset();
        Input.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Start_up_lines_name_the_platform_the_folders_and_the_backend()
    {
        var data = Path.Combine(_folder, "data");
        var persistent = Path.Combine(_folder, "persistent");
        // The demo: the empty data folder holds no game, whose failing entry script would fail the run.
        var code = ClientApp.Run(["--headless", "--demo", "--frames", "2", "--platform", "android", "--data-path", data, "--persistent-path", persistent]);

        Assert.Equal(0, code);
        Assert.Contains("Platform: Android", _log.Messages);
        Assert.Contains($"Persistent data path: {persistent}", _log.Messages);
        Assert.Contains(_log.Messages, m => m.StartsWith("Data path: ", StringComparison.Ordinal));
        Assert.Contains("Render backend: headless (--headless was given)", _log.Messages);
        Assert.Contains("Finora client exits (frames done)", _log.Messages);
    }

    [Fact]
    public void Each_run_logs_to_a_fresh_file_and_keeps_the_previous_one()
    {
        var persistent = Path.Combine(_folder, "persistent");
        Assert.Equal(0, ClientApp.Run(["--headless", "--frames", "1", "--demo", "--persistent-path", persistent]));
        Application.Reset();
        Assert.Equal(0, ClientApp.Run(["--headless", "--frames", "2", "--demo", "--persistent-path", persistent]));

        var current = File.ReadAllText(Path.Combine(persistent, ClientLogFile.FileName));
        var previous = File.ReadAllText(Path.Combine(persistent, ClientLogFile.PreviousFileName));
        Assert.Contains("Render backend: headless", current);
        Assert.Contains("Render backend: headless", previous);
        // One run per file.
        Assert.Single(current.Split('\n'), l => l.Contains("Finora client exits"));
        Assert.Single(previous.Split('\n'), l => l.Contains("Finora client exits"));
    }

    [Fact]
    public void Screenshot_of_the_last_frame_is_written()
    {
        var shot = Path.Combine(_folder, "shots", "last.png");
        Assert.Equal(0, RunClient("--headless", "--frames", "3", "--screenshot", shot));
        var png = File.ReadAllBytes(shot);
        Assert.Equal(0x89, png[0]);
        Assert.Equal((byte)'P', png[1]);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        // A file where the folder should be: the capture cannot create its folder.
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "");
        var code = RunClient("--headless", "--frames", "1", "--screenshot", Path.Combine(blocker, "shot.png"));

        Assert.Equal(ClientApp.ScreenshotFailed, code);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("Screenshot was not written", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Frames_are_counted_from_the_end_of_the_games_entry_script(int frames)
    {
        // The sample game starts in the launch scene: its entry script runs some frames in.
        int? entryFrame = null;
        Action<string?> onEntry = _ => entryFrame ??= Time.frameCount;
        LuaMgr.EntryFinished += onEntry;
        try
        {
            Assert.Equal(0, RunClient("--headless", "--no-dev-server", "--frames", frames.ToString(CultureInfo.InvariantCulture)));
        }
        finally
        {
            LuaMgr.EntryFinished -= onEntry;
        }

        Assert.Contains(_log.Messages, m => m.StartsWith("Main.lua: scene built", StringComparison.Ordinal));
        Assert.Contains("Finora client exits (frames done)", _log.Messages);
        Assert.Equal(entryFrame + frames, Time.frameCount);
    }

    [Theory]
    [InlineData("--demo")]
    [InlineData("--no-dev-server")] // the sample game
    public void Seconds_end_a_run_in_real_time(string what)
    {
        Assert.Equal(0, RunClient("--headless", what, "--seconds", "0.5"));
        Assert.Contains("Finora client exits (seconds done)", _log.Messages);
    }

    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--platform", "gameboy")]
    [InlineData("--no-such-option")]
    public void Bad_command_line_exits_with_the_usage_error(params string[] args) =>
        Assert.Equal(ClientApp.UsageError, RunClient(args));

    [Theory]
    [InlineData("--headless")]          // the sample game
    [InlineData("--headless", "--demo")] // the built-in demo
    public void Escape_quits_early_with_exit_code_0(params string[] args)
    {
        // Escape goes down as the scene's first frame runs (the game's after the launch scene, as a player
        // can press it only once the field shows): the scene quits long before frame 600.
        var demo = args.Contains("--demo");
        using var press = new PressOnLine(demo ? "Platform: " : "Main.lua: scene built", () => Input.Inject.Key(KeyCode.Escape, true));
        Assert.Equal(0, RunClient([.. args, "--frames", "600"]));
        Assert.Contains("Finora client exits (quit)", _log.Messages);
        Assert.True(Time.frameCount < 600);
    }

    /// <summary>Runs an action once, when a log line starting with a text is written.</summary>
    private sealed class PressOnLine : ILogSink, IDisposable
    {
        private readonly string _prefix;
        private Action? _action;

        public PressOnLine(string prefix, Action action)
        {
            _prefix = prefix;
            _action = action;
            Debug.AddSink(this);
        }

        public void Write(LogType type, string message, DateTime time)
        {
            if (!message.StartsWith(_prefix, StringComparison.Ordinal)) return;
            Interlocked.Exchange(ref _action, null)?.Invoke();
        }

        public void Dispose() => Debug.RemoveSink(this);
    }
}
