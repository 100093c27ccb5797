/*
 * Runs the client as a child process and judges it by its exit code, its collected output and the
 * pixels of its screenshot. One theory covers runs without a usable display; the other tests need
 * the shared X display and fail at once when it is unavailable. A windowed test starts the client,
 * finds its window, sends input and waits for the log line that proves the game reacted. Only then
 * does it end the client, and the checks on the screenshot follow the exit.
 */
using Finora.Engine.Raylib.Tests;
using static Finora.EndToEnd.Tests.Pixels;

namespace Finora.EndToEnd.Tests;

/// <summary>The real client executable, driven like a player would drive it.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ClientEndToEndTests(XvfbDisplay display) : IDisposable
{
    /// <summary>
    /// Upper limit for a single wait, not for a whole test. The waits return as soon as their
    /// condition holds, so a generous value costs time only when something fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    // The demo's colours: the sea (camera background), the seabed, the coin's face.
    private static readonly (byte, byte, byte) Sea = (10, 51, 92);
    private static readonly (byte, byte, byte) Seabed = (194, 168, 110);
    private static readonly (byte, byte, byte) Gold = (255, 209, 0);

    /// <summary>
    /// xUnit builds a new instance for every test case, so no run sees another's files. The folder
    /// starts without settings.json, which makes ClientProcess.Start write one with the tutorial
    /// finished.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("finora-e2e-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declaration has already disposed the
    /// client and killed it if it was still running.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A null display name removes DISPLAY from the client's environment. The second expected line
    /// stops inside its parenthesis because Contains needs only the beginning of the reason.
    /// </summary>
    [Theory]
    [InlineData(true, null, "Render backend: headless (--headless was given)")]
    [InlineData(false, null, "Render backend: headless (no display")]
    [InlineData(false, ":65011", "Render backend: headless (display :65011 cannot be opened)")] // raylib would crash here
    public void Headless_run_of_a_few_frames_exits_0_with_a_screenshot(bool askForHeadless, string? displayName, string startupLine)
    {
        var shot = Path.Combine(_folder, "headless.png");
        string[] args = askForHeadless ? ["--headless", "--frames", "5", "--screenshot", shot] : ["--frames", "5", "--screenshot", shot];
        using var client = ClientProcess.Start(displayName, _folder, args);

        // No key or click is needed to end this run, since --frames 5 limits it. Waiting for the
        // exit also drains the output readers, so the checks below see complete output.
        Assert.Equal(0, client.WaitForExit(Patience));
        Assert.Contains(startupLine, client.Output);
        var image = CapturedImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Rows count from the top of the image, so y 705 lies 15 pixels above the bottom edge, on
        // the seabed.
        image.AssertColor(20, 705, Seabed, tolerance: 4);
    }

    /// <summary>The engine's built-in demo scene (--demo), which drops a coin where the player clicks.</summary>
    [Fact]
    public void Window_shows_the_sea_and_a_click_drops_a_coin_where_it_landed()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        var shot = Path.Combine(_folder, "window.png");
        using var client = ClientProcess.Start(display.Name, _folder, "--demo", "--screenshot", shot);
        var window = Tools.FindGameWindow(display.Name!, client);

        // The first frames are slow while fonts are rasterised: click again until the demo saw one.
        const int clickX = 300, clickY = 300;
        // The click counts y from the top and the log counts it from the bottom: 300 becomes 720 -
        // 300 = 420, so the awaited line ends in "(300, 420)".
        var dropped = $"Demo: coin dropped at screen ({clickX}, {720 - clickY})";
        for (var attempt = 0; attempt < 30 && !client.HasPrinted(dropped); attempt++)
        {
            // Clicking stops once the line has appeared. An attempt waits up to 2 seconds without
            // failing on time-out, but a client that exits early fails the test immediately.
            Tools.Click(display.Name!, window, clickX, clickY);
            client.WaitForOutput(dropped, TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        // The loop may also end because its 30 attempts ran out, so this wait is what makes a
        // missing line fail.
        client.WaitForOutput(dropped, Patience);
        for (var attempt = 0; attempt < 30 && !client.HasExited; attempt++)
        {
            // Without --frames the client runs until told to quit, and an early Escape may go
            // unseen, so it is repeated until the process has ended.
            Tools.PressKey(display.Name!, "Escape");
            client.WaitForExit(TimeSpan.FromSeconds(2), failOnTimeout: false);
        }

        Assert.Equal(0, client.WaitForExit(Patience));
        Assert.Contains("Render backend: raylib window 1280x720", client.Output);
        var image = CapturedImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The scene renders: sea, seabed, the white title.
        image.AssertColor(20, 705, Seabed, tolerance: 4);
        // A third of the window is 307,200 pixels, which leaves room for everything drawn over the
        // sea.
        Assert.True(Count(image, 0, 0, 1280, 720, c => Near(c, Sea, 4)) > 1280 * 720 / 3, "the sea is missing");
        Assert.True(Count(image, 380, 30, 520, 60, c => c.R > 200 && c.G > 200 && c.B > 200) > 300, "the title is missing");

        // The click: gold where it landed, and nowhere far from it.
        image.AssertColor(clickX, clickY, Gold, tolerance: 6);
        var goldNear = Count(image, clickX - 30, clickY - 30, 60, 60, c => Near(c, Gold, 6));
        var goldEverywhere = Count(image, 0, 0, 1280, 720, c => Near(c, Gold, 6));
        Assert.True(goldNear > 400, $"coin too small: {goldNear} gold pixels");
        // Equal counts mean that no gold pixel lies outside the 60 x 60 box centred on the click.
        Assert.Equal(goldEverywhere, goldNear);
    }

    /// <summary>The sample game's Main scene in Lua: a room entered from the lobby, whose cannon a left click fires.</summary>
    [Fact]
    public void Window_shows_the_field_and_a_click_fires_the_cannon()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        var shot = Path.Combine(_folder, "field.png");
        using var client = ClientProcess.Start(display.Name, _folder, "--screenshot", shot);
        var window = Tools.FindGameWindow(display.Name!, client);
        // The cannon belongs to the field, so the room has to be entered before any click can
        // produce the awaited line.
        LobbyScreen.EnterRoom(display.Name!, window, client, 1, 1);

        // As above: click again until the field saw a press (the first frames are slow).
        const int clickX = 900, clickY = 250;
        // Same flip of y as for the coin: 720 - 250 = 470.
        var fired = $"Field: cannon fired a shell at screen ({clickX}, {720 - clickY})";
        for (var attempt = 0; attempt < 30 && !client.HasPrinted(fired); attempt++)
        {
            Tools.Click(display.Name!, window, clickX, clickY);
            client.WaitForOutput(fired, TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        client.WaitForOutput(fired, Patience);
        for (var attempt = 0; attempt < 30 && !client.HasExited; attempt++)
        {
            Tools.PressKey(display.Name!, "Escape");
            client.WaitForExit(TimeSpan.FromSeconds(2), failOnTimeout: false);
        }

        Assert.Equal(0, client.WaitForExit(Patience));
        Assert.Contains("Render backend: raylib window 1280x720", client.Output);
        // This run was started without --demo, so a dropped coin would mean that the wrong scene
        // took the click.
        Assert.DoesNotContain("Demo: coin dropped", client.Output);
        Assert.DoesNotContain(client.Output.Split('\n'), l => l.Contains(" ERROR ", StringComparison.Ordinal));
        var image = CapturedImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The seabed, the white title, and the score's gold coin at the bottom left.
        image.AssertColor(20, 705, Seabed, tolerance: 4);
        Assert.True(Count(image, 380, 30, 520, 60, c => c.R > 200 && c.G > 200 && c.B > 200) > 300, "the title is missing");
        Assert.True(Count(image, 60, 660, 70, 60, c => Near(c, Gold, 6)) > 250, "the score's coin is missing");
    }

    [Fact]
    public void Closing_the_window_exits_0()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        using var client = ClientProcess.Start(display.Name, _folder);
        var window = Tools.FindGameWindow(display.Name!, client);

        // The window id is kept as text for the xdotool calls, while this call takes a number, so
        // the text must be plain decimal digits.
        X11Client.RequestClose(display.Name!, ulong.Parse(window));

        Assert.Equal(0, client.WaitForExit(Patience));
        // An exit code of 0 also follows Escape; the logged reason shows that the close request
        // ended this run.
        Assert.Contains("Finora client exits (window closed)", client.Output);
    }

    [Fact]
    public void Losing_and_regaining_the_window_focus_reaches_the_game()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        using var client = ClientProcess.Start(display.Name, _folder);
        var window = Tools.FindGameWindow(display.Name!, client);
        // The window must hold the focus first, otherwise taking it away would change nothing and
        // no loss would be logged.
        Tools.Xdotool(display.Name!, "windowfocus", "--sync", window);
        client.WaitForOutput("Window has the focus", Patience);

        X11Client.DropFocus(display.Name!);
        client.WaitForOutput("Application focus lost (window)", Patience);
        client.WaitForOutput("App focus: OnApplicationFocus false", Patience); // the game's Lua callback
        Tools.Xdotool(display.Name!, "windowfocus", "--sync", window);
        client.WaitForOutput("Application focus gained (window)", Patience);
        client.WaitForOutput("App focus: OnApplicationFocus true", Patience);

        X11Client.RequestClose(display.Name!, ulong.Parse(window));
        Assert.Equal(0, client.WaitForExit(Patience));
        // Both lines are checked after the exit, when the output is complete, so lines printed
        // during shutdown are included.
        Assert.Contains("游戏切入后台", client.Output);
        Assert.Contains("App focus: OnApplicationQuit true", client.Output);
    }
}
