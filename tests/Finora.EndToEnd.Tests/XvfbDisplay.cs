using System.Diagnostics;

namespace Finora.EndToEnd.Tests;

/// <summary>
/// A private X server for the tests (Xvfb picks a free display number itself), so the client's
/// window is the only one on it whatever else runs on the machine.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    public const int ScreenWidth = 1600, ScreenHeight = 900;

    private readonly Process? _server;

    /// <summary>Display name such as ":12"; null when Xvfb is not installed.</summary>
    public string? Name { get; }

    /// <summary>Why window tests cannot run here, or null.</summary>
    public string? Unavailable { get; }

    public XvfbDisplay()
    {
        if (!Tools.OnPath("Xvfb") || !Tools.OnPath("xdotool"))
        {
            Unavailable = "Xvfb and xdotool are needed (scripts/setup.sh installs them)";
            return;
        }
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        // Xvfb writes the display number it took once it accepts connections.
        var line = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("Xvfb did not report a display number");
        Name = ":" + line.Trim();
    }

    public void Dispose()
    {
        if (_server is null) return;
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(10_000);
        _server.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "private X display";
}
