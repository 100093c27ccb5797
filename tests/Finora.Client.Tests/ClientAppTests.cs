using Finora.Engine;

namespace Finora.Client.Tests;

/// <summary>The client's start-up and exit codes, run in-process on the headless backend.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class ClientAppTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("finora-client-").FullName;
    private readonly CaptureLogSink _log = new();

    public void Dispose()
    {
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
        var code = ClientApp.Run(["--headless", "--frames", "2", "--platform", "android", "--data-path", data, "--persistent-path", persistent]);

        Assert.Equal(0, code);
        Assert.Contains("Platform: Android", _log.Messages);
        Assert.Contains($"Persistent data path: {persistent}", _log.Messages);
        Assert.Contains(_log.Messages, m => m.StartsWith("Data path: ", StringComparison.Ordinal));
        Assert.Contains("Render backend: headless (--headless was given)", _log.Messages);
        Assert.Contains("Finora client exits (frames done)", _log.Messages);
    }

    [Fact]
    public void Screenshot_of_the_last_frame_is_written()
    {
        var shot = Path.Combine(_folder, "shots", "last.png");
        Assert.Equal(0, ClientApp.Run(["--headless", "--frames", "3", "--screenshot", shot]));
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
        var code = ClientApp.Run(["--headless", "--frames", "1", "--screenshot", Path.Combine(blocker, "shot.png")]);

        Assert.Equal(ClientApp.ScreenshotFailed, code);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("Screenshot was not written", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--platform", "gameboy")]
    [InlineData("--no-such-option")]
    public void Bad_command_line_exits_with_the_usage_error(params string[] args) =>
        Assert.Equal(ClientApp.UsageError, ClientApp.Run(args));

    [Fact]
    public void Quit_from_the_game_ends_the_run_early_with_its_exit_code()
    {
        // Escape is held from the first frame: the demo quits in frame 1 of 600.
        Input.Inject.Key(KeyCode.Escape, true);
        Assert.Equal(0, ClientApp.Run(["--headless", "--frames", "600"]));
        Assert.Contains("Finora client exits (quit)", _log.Messages);
        Assert.True(Time.frameCount < 600);
    }
}
