using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using System.Text;
using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Client;

/// <summary>
/// The client's benchmark mode (--bench-out): frames run unpaced; after a warm-up it records each
/// frame's time (start to start, as the frame rate counts it) and draw calls for a number of
/// seconds, then writes a SUMMARY line and one line per frame (seconds, draw calls, texture
/// changes, fixed steps) to the file and quits. The summary
/// also gives the time from process start to the second frame and the resident memory at the end.
/// </summary>
internal sealed class FrameBenchmark
{
    private readonly string _path;
    private readonly double _warm;
    private readonly double _seconds;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<(double Time, int DrawCalls, int TextureChanges, int FixedSteps)> _frames = new(16384);
    private double _last = -1, _start = -1;
    private int _frame;
    private double _firstFrame = -1;

    private FrameBenchmark(string path, double warm, double seconds)
    {
        _path = path;
        _warm = warm;
        _seconds = seconds;
    }

    /// <summary>Starts recording when the options ask for a benchmark.</summary>
    public static void Attach(ClientOptions options)
    {
        if (options.BenchmarkOut is not { } path) return;
        var bench = new FrameBenchmark(path, options.BenchmarkWarmUp, options.BenchmarkSeconds);
        Application.targetFrameRate = 100_000; // unpaced
        PlayerLoop.BeforeRender += bench.OnFrame;
        Debug.Log($"Benchmark: {options.BenchmarkWarmUp:0.#} s warm-up, then {options.BenchmarkSeconds:0.#} s recorded into {path}");
    }

    private void OnFrame()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (++_frame == 2) _firstFrame = SecondsSinceProcessStart();
        // The previous frame's draw calls: this frame has not been painted yet.
        if (_start >= 0) _frames.Add((now - _last, RenderStats.DrawCalls, RenderStats.TextureChanges, PlayerLoop.LastFrameFixedSteps));
        else if (now >= _warm) _start = now;
        _last = now;
        if (_start < 0 || now - _start < _seconds) return;
        PlayerLoop.BeforeRender -= OnFrame;
        Write(now - _start);
        Application.Quit();
    }

    private static double PercentileOf(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    private void Write(double duration)
    {
        var times = _frames.Select(f => f.Time).ToArray();
        double Percentile(double p) => PercentileOf(times, p);
        // Frames whose update ran a fixed step (the hit pass and physics) against frames without one.
        var withFixed = PercentileOf(_frames.Where(f => f.FixedSteps > 0).Select(f => f.Time), 0.5);
        var withoutFixed = PercentileOf(_frames.Where(f => f.FixedSteps == 0).Select(f => f.Time), 0.5);
        var n = _frames.Count;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"SUMMARY engine=finora frames={n} secs={duration:0.00} fps={n / duration:0.0} median_ms={Percentile(0.5) * 1000:0.00} p95_ms={Percentile(0.95) * 1000:0.00} ");
        text.Append(CultureInfo.InvariantCulture, $"fixed_step_median_ms={withFixed * 1000:0.00} no_fixed_step_median_ms={withoutFixed * 1000:0.00} ");
        text.Append(CultureInfo.InvariantCulture,
            $"draw_calls={(n == 0 ? 0 : _frames.Average(f => f.DrawCalls)):0} texture_changes={(n == 0 ? 0 : _frames.Average(f => f.TextureChanges)):0} first_frame_s={_firstFrame:0.000} rss_kb={ResidentKilobytes()}\n");
        foreach (var f in _frames) text.Append(CultureInfo.InvariantCulture, $"{f.Time:0.000000} {f.DrawCalls} {f.TextureChanges} {f.FixedSteps}\n");
        File.WriteAllText(_path, text.ToString());
        Debug.Log($"Benchmark written: {_path}");
    }

    // Measured as a LÖVE program would: the process's start in /proc against the uptime now.
    private static double SecondsSinceProcessStart()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var startTicks = double.Parse(fields[19], CultureInfo.InvariantCulture);
            var uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            return uptime - startTicks / 100.0; // USER_HZ
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    private static string ResidentKilobytes()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line?.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1] ?? "-1";
        }
        catch (IOException)
        {
            return "-1";
        }
    }
}
