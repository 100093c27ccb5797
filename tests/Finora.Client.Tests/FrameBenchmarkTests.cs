/*
 * Runs the whole client in-process in benchmark mode and reads back the file it writes: a summary
 * line followed by one line per recorded frame. Run builds the command line, checks the exit code
 * and the file's shape, and returns the summary for the tests to judge. The client works on static
 * engine state, so Dispose resets the scene, application and input after each test.
 */
using System.Globalization;
using Finora.Engine;

namespace Finora.Client.Tests;

/// <summary>The benchmark mode: unpaced frames recorded after a warm-up, a summary, then the client quits by itself.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class FrameBenchmarkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("finora-bench-").FullName;
    private readonly CaptureLogSink _log = new();

    public void Dispose()
    {
        SceneManager.Reset();
        MainThread.RunPending();
        _log.Dispose();
        Application.Reset();
        Input.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Client options in args go before the "--" separator and gameArgs after it, where they reach
    /// the game's script. No frame or time limit is passed besides the benchmark's own, so
    /// returning at all depends on the benchmark ending the run.
    /// </summary>
    private Dictionary<string, string> Run(string[] gameArgs, params string[] args)
    {
        var output = Path.Combine(_folder, "bench.txt");
        var code = ClientApp.Run([
            "--headless", "--no-dev-server", "--persistent-path", Path.Combine(_folder, "persistent"), "--cache-path", Path.Combine(_folder, "cache"),
            "--bench-out", output, "--bench-warm", "0.3", "--bench-seconds", "0.5", .. args, "--", .. gameArgs,
        ]);
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(output);
        // Drops the first word and splits the rest into pairs: "frames=120 secs=0.5" gives frames
        // -> 120 and secs -> 0.5. A key that occurs twice makes ToDictionary throw, which fails
        // the test.
        var summary = lines[0].Split(' ').Skip(1).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal("finora", summary["engine"]);
        // The summary's frame count must match the lines below it, so a frame lost or written
        // twice shows up here.
        Assert.Equal(int.Parse(summary["frames"], CultureInfo.InvariantCulture), lines.Length - 1);
        Assert.All(lines.Skip(1), l => Assert.Equal(4, l.Split(' ').Length));
        return summary;
    }

    private static double Number(Dictionary<string, string> summary, string key) => double.Parse(summary[key], CultureInfo.InvariantCulture);

    [Fact]
    public void Records_frames_after_the_warm_up_and_quits_with_a_summary()
    {
        var summary = Run([], "--demo");

        // The lower bound is the 0.5 s asked for with --bench-seconds; the upper one leaves wide
        // room for a slow machine.
        Assert.InRange(Number(summary, "secs"), 0.5, 5);
        Assert.True(Number(summary, "frames") > 5, "unpaced frames: " + summary["frames"]);
        Assert.True(Number(summary, "median_ms") <= Number(summary, "p95_ms"));
        Assert.True(Number(summary, "draw_calls") >= 1);
        Assert.True(Number(summary, "first_frame_s") > 0);
        Assert.True(Number(summary, "rss_kb") > 0);
        Assert.Contains("Finora client exits (quit)", _log.Messages);
    }

    [Fact]
    public void The_sample_field_alone_keeps_the_bullets_asked_for_in_flight()
    {
        // Without --demo the client runs the sample game, whose Main.lua takes these arguments and
        // logs what it made of them.
        Run(["--fish", "40", "--bullets", "60", "--field-only"]);

        Assert.Contains("Main.lua: the field alone with 40 fish", _log.Messages);
        Assert.Contains("Field: 60 bullets in flight", _log.Messages);
        // Selecting the messages makes a failure print the errors themselves.
        Assert.Empty(_log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message));
    }

    /// <summary>
    /// Zero seconds, text and a negative warm-up must come back as an exit code, not as an
    /// exception out of ClientApp.Run.
    /// </summary>
    [Theory]
    [InlineData("--bench-seconds", "0")]
    [InlineData("--bench-seconds", "x")]
    [InlineData("--bench-warm", "-1")]
    public void Bad_benchmark_times_are_usage_errors(string option, string value) =>
        Assert.Equal(ClientApp.UsageError, ClientApp.Run(["--headless", "--demo", "--bench-out", Path.Combine(_folder, "b.txt"), option, value]));
}
