namespace Finora.EndToEnd.Tests;

/// <summary>
/// The sample game's settings panel in the real window: xdotool clicks, drags, scrolls and types,
/// and the panel's Lua callbacks report each event ("UI: ..." lines).
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class UiEndToEndTests(XvfbDisplay display) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-e2e-ui-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The canvas is laid out on 1920 x 1080 and scaled to the 1280 x 720 window.
    private static (int X, int Y) Window(float designX, float designYFromTop) => ((int)MathF.Round(designX * 2f / 3f), (int)MathF.Round(designYFromTop * 2f / 3f));

    // Widget centres in design units from the canvas's top-left (game/Ui/SettingsPanel.lua: the
    // 460-wide panel 20 from the right edge and 250 from the top).
    private const float Left = 1920 - 20 - 460, Top = 250;
    private static readonly (int X, int Y) SoundToggle = Window(Left + 24 + 20, Top + 80 + 20);
    private static (int X, int Y) SliderAt(float t) => Window(Left + 30 + 400 * t, Top + 192 + 8);
    private static readonly (int X, int Y) NameField = Window(Left + 24 + 206, Top + 236 + 28);
    private static (int X, int Y) ListRow(int row) => Window(Left + 24 + 194, Top + 310 + 56 * (row - 1) + 28);

    [Fact]
    public void Clicks_drags_wheel_and_typing_reach_the_panel_s_lua_callbacks()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        using var client = ClientProcess.Start(display.Name, _folder);
        var window = Tools.FindGameWindow(display.Name!, client);
        client.WaitForOutput("UI: settings panel built", Patience);
        var x = display.Name!;

        // Click: the toggle switches the sound off.
        Until(client, "UI: sound off", () => Tools.Click(x, window, SoundToggle.X, SoundToggle.Y));

        // Drag: the slider's handle from 80 % to about 30 %.
        Until(client, "UI: volume 0.3", () => Tools.Drag(x, window, SliderAt(0.8f), SliderAt(0.3f)));

        // Typing: focus the name field, type Latin and Chinese characters, Enter submits.
        Until(client, "UI: name typed A", () =>
        {
            Tools.Click(x, window, NameField.X, NameField.Y);
            Thread.Sleep(100);
            Tools.Xdotool(x, "type", "--delay", "60", "Ann");
        });
        client.WaitForOutput("UI: name typed Ann", TimeSpan.FromSeconds(20));
        // xdotool types a character missing from the keyboard map by remapping a spare key first;
        // the window may read that key before the new mapping and get another character, or none.
        // A loaded machine can take seconds for that; a miss clears the field key by key (a quick
        // ctrl+a can fall between two frames) and types again.
        for (var attempt = 0; attempt < 5 && !client.HasPrinted("UI: name typed Ann安"); attempt++)
        {
            Tools.Xdotool(x, "type", "--delay", "60", "安");
            if (client.WaitForOutput("UI: name typed Ann安", TimeSpan.FromSeconds(10), failOnTimeout: false)) break;
            Tools.Xdotool(x, ["key", "--delay", "80", "End", .. Enumerable.Repeat("BackSpace", 12)]);
            client.WaitForOutput("UI: name typed \n", TimeSpan.FromSeconds(10), failOnTimeout: false);
            Tools.Xdotool(x, "type", "--delay", "60", "Ann");
            client.WaitForOutput("UI: name typed Ann", TimeSpan.FromSeconds(10), failOnTimeout: false);
        }
        client.WaitForOutput("UI: name typed Ann安", TimeSpan.FromSeconds(5));
        Tools.Xdotool(x, "key", "BackSpace");
        client.WaitForOutput("UI: name typed Ann", TimeSpan.FromSeconds(20));
        Tools.PressKey(x, "Return");
        client.WaitForOutput("UI: name submitted Ann", TimeSpan.FromSeconds(20));
        client.WaitForOutput("UI: name ended Ann", TimeSpan.FromSeconds(20));

        // A click on a row of the list.
        Until(client, "UI: row 2 clicked", () => Tools.Click(x, window, ListRow(2).X, ListRow(2).Y));

        // The wheel over the list scrolls it down (the position falls below 1).
        var before = Count(client, "UI: list at");
        Until(client, "UI: list at 0.9", () =>
        {
            Tools.Xdotool(x, "mousemove", "--window", window, ListRow(3).X.ToString(), ListRow(3).Y.ToString());
            Thread.Sleep(50);
            Tools.Xdotool(x, "click", "5");
        });
        Assert.True(Count(client, "UI: list at") > before);

        // A drag on the list moves it further down: dragging upwards shows later rows.
        Until(client, "UI: list at 0.5", () => Tools.Drag(x, window, ListRow(5), ListRow(1)));

        // Clicks on the panel do not fire the cannon.
        Assert.DoesNotContain("Field: cannon fired", client.Output);
        Assert.DoesNotContain(client.Output.Split('\n'), l => l.Contains(" ERROR ", StringComparison.Ordinal));
        for (var attempt = 0; attempt < 30 && !client.HasExited; attempt++)
        {
            Tools.PressKey(x, "Escape");
            client.WaitForExit(TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        Assert.Equal(0, client.WaitForExit(Patience));
    }

    /// <summary>Repeats <paramref name="act"/> until the client printed <paramref name="line"/> (the first frames are slow).</summary>
    private static void Until(ClientProcess client, string line, Action act)
    {
        for (var attempt = 0; attempt < 20 && !client.HasPrinted(line); attempt++)
        {
            act();
            client.WaitForOutput(line, TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        client.WaitForOutput(line, TimeSpan.FromSeconds(5));
    }

    private static int Count(ClientProcess client, string text) => client.Output.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
}
