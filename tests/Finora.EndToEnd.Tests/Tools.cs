using System.Diagnostics;

namespace Finora.EndToEnd.Tests;

/// <summary>Small process helpers for the end-to-end tests.</summary>
public static class Tools
{
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, program)));

    /// <summary>Runs xdotool on <paramref name="display"/> and returns its output; fails the test on error or time-out.</summary>
    public static string Xdotool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish within 60 s");
        }
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error.Result}");
        return output.Result.Trim();
    }

    /// <summary>Waits for the client's mapped window and returns its id; only a mapped window can take
    /// the focus or input (an unmapped one answers BadMatch).</summary>
    public static string FindGameWindow(string display, ClientProcess client)
    {
        // This client's window: one of an earlier test's client may still be closing on the shared display.
        var found = Xdotool(display, "search", "--sync", "--onlyvisible", "--pid", client.Id.ToString(), "--name", "^Finora$");
        Assert.False(string.IsNullOrEmpty(found), $"no Finora window; client output:\n{client.Output}");
        return found.Split('\n')[0].Trim();
    }

    /// <summary>A click as a person makes it: press, hold for a frame or more, release.</summary>
    public static void Click(string display, string window, int x, int y)
    {
        Xdotool(display, "mousemove", "--window", window, x.ToString(), y.ToString());
        Xdotool(display, "mousedown", "1");
        Thread.Sleep(50);
        Xdotool(display, "mouseup", "1");
    }

    /// <summary>Press, move in steps a frame or more apart, release.</summary>
    public static void Drag(string display, string window, (int X, int Y) from, (int X, int Y) to)
    {
        Xdotool(display, "mousemove", "--window", window, from.X.ToString(), from.Y.ToString());
        Thread.Sleep(50);
        Xdotool(display, "mousedown", "1");
        Thread.Sleep(50);
        const int steps = 8;
        for (var i = 1; i <= steps; i++)
        {
            var px = from.X + (to.X - from.X) * i / steps;
            var py = from.Y + (to.Y - from.Y) * i / steps;
            Xdotool(display, "mousemove", "--window", window, px.ToString(), py.ToString());
            Thread.Sleep(40);
        }
        Thread.Sleep(50);
        Xdotool(display, "mouseup", "1");
        Thread.Sleep(50);
    }

    /// <summary>Presses Escape until the client exits (a key pressed between two frames is lost); it must exit 0.</summary>
    public static void QuitWithEscape(string displayName, ClientProcess client)
    {
        for (var attempt = 0; attempt < 30 && !client.HasExited; attempt++)
        {
            PressKey(displayName, "Escape");
            client.WaitForExit(TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        Assert.Equal(0, client.WaitForExit(TimeSpan.FromSeconds(120)));
    }

    public static void PressKey(string display, string key)
    {
        Xdotool(display, "keydown", key);
        Thread.Sleep(50);
        Xdotool(display, "keyup", key);
    }
}
