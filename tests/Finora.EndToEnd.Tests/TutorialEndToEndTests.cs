using System.Text.Json.Nodes;
using static Finora.EndToEnd.Tests.Pixels;

namespace Finora.EndToEnd.Tests;

/// <summary>
/// The sample game's first-run tutorial in the real window: on a first start the lobby is dark but for a
/// hole over room 1's "Enter"; a click elsewhere does nothing, the click in the hole enters the room, and
/// the drag lesson there (from the cannon to the ring) finishes it, stored in the settings file. A later
/// start shows no tutorial; F9 forgets it and shows it again. Log lines start "Tutorial: ".
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class TutorialEndToEndTests(XvfbDisplay display) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    // The 1920 x 1080 design at 2/3 in the 1280 x 720 window: the lesson's handle over the cannon
    // (design (0, -470) from the centre) and its ring (design (0, 60)).
    private static readonly (int X, int Y) Handle = (640, 673), Ring = (640, 320);
    private static readonly (byte, byte, byte) EnterBlue = Of(new Color(0.1f, 0.55f, 0.95f, 1f));
    private static readonly (byte, byte, byte) Seabed = (194, 168, 110);

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-e2e-tutorial-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string SettingsFile => Path.Combine(_folder, "settings.json");

    private int? StoredDone() => File.Exists(SettingsFile)
        ? JsonNode.Parse(File.ReadAllText(SettingsFile))?[ClientProcess.TutorialDoneKey]?["int"]?.GetValue<int>()
        : null;

    // A quarter of the colour shows through the mask (alpha 0.75 black).
    private static (byte, byte, byte) Darkened((byte R, byte G, byte B) c) =>
        ((byte)MathF.Round(c.R * 0.25f), (byte)MathF.Round(c.G * 0.25f), (byte)MathF.Round(c.B * 0.25f));

    [Fact]
    public void A_first_start_swallows_clicks_outside_the_hole_enters_through_it_and_the_finished_lesson_is_not_shown_again()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        var x = display.Name!;
        using (var client = ClientProcess.StartFirstRun(x, _folder, "--no-dev-server"))
        {
            var window = Tools.FindGameWindow(x, client);
            client.WaitForOutput("Tutorial: lobby step shown, the hole over room 1's Enter", Patience);

            // The mask in the window: room 1's Enter shows in the hole, room 2's Enter and the seabed are dark.
            var inHole = LobbyScreen.EnterButton(1);
            var outside = LobbyScreen.EnterButton(2);
            Assert.True(Eventually(() => Near(At(x, window, inHole), EnterBlue, 10)), $"room 1's Enter is not in the hole: {At(x, window, inHole)}");
            Assert.True(Near(At(x, window, outside), Darkened(EnterBlue), 6), $"room 2's Enter is not darkened: {At(x, window, outside)}");
            Assert.True(Near(At(x, window, (20, 705)), Darkened(Seabed), 6), $"the seabed is not darkened: {At(x, window, (20, 705))}");

            // A click on room 2's Enter ends at the mask.
            const string swallowed = "Tutorial: a click outside the hole was swallowed";
            for (var attempt = 0; attempt < 30 && !client.HasPrinted(swallowed); attempt++)
            {
                Tools.Click(x, window, outside.X, outside.Y);
                client.WaitForOutput(swallowed, TimeSpan.FromSeconds(2), failOnTimeout: false);
            }
            client.WaitForOutput(swallowed, Patience);
            Thread.Sleep(500);
            Assert.DoesNotContain("enter clicked", client.Output);
            Assert.DoesNotContain("Game: entering room", client.Output);

            // The click in the hole reaches room 1's Enter.
            LobbyScreen.EnterRoom(x, window, client, 1, 1);
            client.WaitForOutput("Tutorial: lobby step done, room 1 entered", Patience);
            client.WaitForOutput("Tutorial: drag lesson shown", Patience);
            Assert.Null(StoredDone());

            // The drag lesson: from the cannon to the ring.
            const string done = "Tutorial: drag lesson done; finished and stored as TutorialDone";
            for (var attempt = 0; attempt < 20 && !client.HasPrinted(done); attempt++)
            {
                LessonDrag(x, window, Handle, Ring);
                client.WaitForOutput(done, TimeSpan.FromSeconds(3), failOnTimeout: false);
            }
            client.WaitForOutput(done, Patience);
            Assert.Contains("Tutorial: drag from the cannon begun", client.Output);
            Assert.Equal(1, StoredDone()); // saved at once, before the quit
            Assert.DoesNotContain(client.Output.Split('\n'), l => l.Contains(" ERROR ", StringComparison.Ordinal));
            Tools.QuitWithEscape(x, client);
        }

        using (var again = ClientProcess.StartFirstRun(x, _folder, "--no-dev-server"))
        {
            var window = Tools.FindGameWindow(x, again);
            again.WaitForOutput("Tutorial: finished before; not shown", Patience);
            // Nothing covers the lobby: room 2's Enter takes the click.
            LobbyScreen.EnterRoom(x, window, again, 2, 2);
            Tools.QuitWithEscape(x, again);
            Assert.DoesNotContain("lobby step shown", again.Output);
            Assert.DoesNotContain("drag lesson shown", again.Output);
        }
    }

    [Fact]
    public void The_reset_key_forgets_the_finished_tutorial_and_shows_it_again()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        var x = display.Name!;
        using var client = ClientProcess.Start(x, _folder, "--no-dev-server"); // a finished tutorial
        var window = Tools.FindGameWindow(x, client);
        client.WaitForOutput("Tutorial: finished before; not shown", Patience);
        Assert.Equal(1, StoredDone());

        const string reset = "Tutorial: reset by F9; TutorialDone forgotten";
        for (var attempt = 0; attempt < 30 && !client.HasPrinted(reset); attempt++)
        {
            Tools.PressKey(x, "F9");
            client.WaitForOutput(reset, TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        client.WaitForOutput(reset, Patience);
        client.WaitForOutput("Tutorial: lobby step shown, the hole over room 1's Enter", Patience);
        Assert.Null(StoredDone());
        var outside = LobbyScreen.EnterButton(2);
        Assert.True(Eventually(() => Near(At(x, window, outside), Darkened(EnterBlue), 6)), $"room 2's Enter is not darkened: {At(x, window, outside)}");
        Tools.Click(x, window, outside.X, outside.Y);
        client.WaitForOutput("Tutorial: a click outside the hole was swallowed", Patience);
        Tools.QuitWithEscape(x, client);
        Assert.DoesNotContain("Game: entering room", client.Output);
    }

    private static (byte R, byte G, byte B) At(string display, string window, (int X, int Y) p) => X11Capture.Read(display, window, p.X, p.Y, 1, 1)[0, 0];

    private static bool Eventually(Func<bool> test)
    {
        for (var i = 0; i < 100; i++)
        {
            if (test()) return true;
            Thread.Sleep(100);
        }
        return test();
    }

    /// <summary>Press on the handle, leave it by a few pixels (the drag begins there), go on to the ring in steps, release.</summary>
    private static void LessonDrag(string display, string window, (int X, int Y) from, (int X, int Y) to)
    {
        Tools.Xdotool(display, "mousemove", "--window", window, from.X.ToString(), from.Y.ToString());
        Thread.Sleep(50);
        Tools.Xdotool(display, "mousedown", "1");
        Thread.Sleep(80);
        const int steps = 8;
        for (var i = 0; i <= steps; i++)
        {
            var y = i == 0 ? from.Y - 12 : from.Y - 12 + (to.Y - from.Y + 12) * i / steps;
            Tools.Xdotool(display, "mousemove", "--window", window, (from.X + (to.X - from.X) * i / steps).ToString(), y.ToString());
            Thread.Sleep(60);
        }
        Thread.Sleep(80);
        Tools.Xdotool(display, "mouseup", "1");
        Thread.Sleep(50);
    }
}
