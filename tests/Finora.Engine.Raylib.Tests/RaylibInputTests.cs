using System.Diagnostics;
using Finora.Engine.Rendering;

namespace Finora.Engine.Raylib.Tests;

/// <summary>Real X input (xdotool) into the window reaches the engine's Input.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibInputTests(WindowFixture window)
{
    [WindowFact]
    public void Pointer_and_button_from_the_window_reach_Input()
    {
        PointAt(50, 60);
        Xdotool("mousedown", "1");
        try
        {
            // raylib reads window events when a frame is presented; the pump hands them over.
            var held = PumpUntil(() => Input.GetMouseButton(0));
            Assert.True(held, "left button never arrived");
            Assert.Equal(50f, Input.mousePosition.x, 0.5f);
            Assert.Equal(WindowFixture.Height - 60f, Input.mousePosition.y, 0.5f); // engine y is up
        }
        finally
        {
            Xdotool("mouseup", "1");
        }
        Assert.True(PumpUntil(() => !Input.GetMouseButton(0)), "button release never arrived");
        Assert.True(Input.GetMouseButtonUp(0));
    }

    [WindowFact]
    public void Keys_typed_text_and_the_wheel_from_the_window_reach_Input()
    {
        PointAt(100, 100); // the keyboard may follow the pointer when no window manager runs

        var typed = "";
        Xdotool("keydown", "a");
        try
        {
            Assert.True(PumpUntil(() => { typed += Input.inputString; return Input.GetKey(KeyCode.A); }), "key A never arrived");
        }
        finally
        {
            Xdotool("keyup", "a");
        }
        Assert.True(PumpUntil(() => { typed += Input.inputString; return !Input.GetKey(KeyCode.A); }), "key A release never arrived");
        Assert.Equal("a", typed);

        Xdotool("click", "4"); // wheel away from the user
        var scrolled = 0f;
        Assert.True(PumpUntil(() => (scrolled += Input.mouseScrollDelta.y) > 0f), "wheel never arrived");
    }

    public static TheoryData<string, string[]> InstantPresses => new()
    {
        { "Mouse0", ["click", "1"] },
        { "Return", ["key", "Return"] },
    };

    /// <summary>
    /// Twenty instant presses (no time between press and release) sent while no frame runs, so all
    /// of them fall into one frame: each press and release still arrives, one after the other.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(InstantPresses))]
    public void Instant_presses_within_one_frame_each_arrive_in_order(string key, string[] xdotool)
    {
        const int presses = 20;
        PointAt(100, 100);
        window.OnWindow(b => { b.Render(new RenderFrame()); b.PollEvents(); Input.BeginFrame(); return 0; });
        var code = Enum.Parse<KeyCode>(key);
        for (var i = 0; i < presses; i++) Xdotool(xdotool);

        // Each frame's edges in the order they happened: a frame with both edges still held had
        // its release first.
        var edges = "";
        var frames = 0;
        PumpUntil(() =>
        {
            frames++;
            var (down, up) = (Input.GetKeyDown(code), Input.GetKeyUp(code));
            if (down && up) edges += Input.GetKey(code) ? "ud" : "du";
            else if (down) edges += "d";
            else if (up) edges += "u";
            return edges.Length >= 2 * presses;
        });

        Assert.Equal(string.Concat(Enumerable.Repeat("du", presses)), edges);
        Assert.True(frames >= presses, $"{presses} presses arrived in {frames} frames: two of one key in one frame");
    }

    /// <summary>Fresh input state, and the pointer over the window at (x, y).</summary>
    private static void PointAt(int x, int y)
    {
        Input.Reset();
        Screen.SetSize(WindowFixture.Width, WindowFixture.Height);
        var windowId = Xdotool("search", "--sync", "--name", "^Finora backend tests$").Split('\n')[0];
        Xdotool("mousemove", "--window", windowId, x.ToString(), y.ToString());
    }

    private bool PumpUntil(Func<bool> condition)
    {
        var frame = new RenderFrame();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            var met = window.OnWindow(b =>
            {
                b.Render(frame);
                b.PollEvents();
                Input.BeginFrame();
                return condition();
            });
            if (met) return true;
        }
        return false;
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {process.StandardError.ReadToEnd()}");
        return output.Trim();
    }
}
