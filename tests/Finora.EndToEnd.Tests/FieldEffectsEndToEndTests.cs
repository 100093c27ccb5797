using System.Diagnostics;
using System.Text.RegularExpressions;
using static Finora.EndToEnd.Tests.Pixels;

namespace Finora.EndToEnd.Tests;

/// <summary>
/// The field's hover highlight, catch burst and "copy player id" in the real window. The field runs
/// from a copy of the game folder whose Main.lua holds one fish still and catches a fish on the
/// score counter again and again, so the pointer and the pixel checks know where to look.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed partial class FieldEffectsEndToEndTests(XvfbDisplay display) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    // Art.Ring's green, Art.Spark's coral, the coin's face.
    private static readonly (byte, byte, byte) RingGreen = (115, 255, 51);
    private static readonly (byte, byte, byte) Coral = (255, 89, 140);
    private static readonly (byte, byte, byte) Gold = (255, 209, 0);

    // The score counter's coin: world (-820, -500) in the 1920 x 1080 field shown in 1280 x 720.
    private const int CounterX = 93, CounterY = 693;

    private const string HeldFishMain = """
        local Field = require("Field.Field")
        function Main()
          require("Field.Config").RESPAWN_DELAY = 1e9
          Field.Start({ seed = 5 })
          local School = Field.School
          for i, fish in ipairs(School.live) do
            if i == 1 then School.Hold(fish, -300, 100) else School.Hold(fish, 5000 + 400 * i, 5000) end
          end
          School.LogPositions()
          coroutine.start(function()
            while true do
              coroutine.wait(0.25)
              local fish = School.Spawn(1)
              School.Hold(fish, -820, -500)
              School.Catch(fish)
            end
          end)
          UpdateBeat:Add(function() if Input.GetKeyDown(KeyCode.Escape) then Application.Quit() end end)
          -- The copy carries the login page's sources, so the launch scene ran first: take its page down.
          Pelo.Util.EmitMsg("DestroyCSharpLoginUI")
        end
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-e2e-field-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Hovering_a_fish_rings_it_and_a_catch_bursts_over_the_hud()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        var game = CopyOfTheGame(HeldFishMain);
        using var client = ClientProcess.Start(display.Name, _folder, "--no-dev-server", "--game", game);
        var window = Tools.FindGameWindow(display.Name!, client);
        var x = display.Name!;
        client.WaitForOutput("Field: started with ", Patience);
        client.WaitForOutput("Field: fish ", Patience);
        var held = FishAt().Match(client.Output);
        Assert.True(held.Success, client.Output);
        var (name, fx, fy) = (held.Groups[1].Value, int.Parse(held.Groups[2].Value), int.Parse(held.Groups[3].Value));
        // The field logs window pixels; the held fish is at world (-300, 100) of the 1920 x 1080 field.
        var (wx, wy) = (fx, fy);
        Assert.Equal((440, 293), (wx, wy));
        var box = () => X11Capture.Read(x, window, wx - 60, wy - 60, 120, 120);
        Assert.Equal(0, X11Capture.Count(box(), p => Near(p, RingGreen, 40)));

        // Hover: the pointer over the held fish; ColliderEx's enter callback logs it and shows the ring.
        var hover = $"Field: hover {name} at screen ({fx}, {fy})";
        for (var attempt = 0; attempt < 20 && !client.HasPrinted(hover); attempt++)
        {
            Tools.Xdotool(x, "mousemove", "--window", window, (wx + attempt % 3).ToString(), wy.ToString());
            client.WaitForOutput(hover, TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        client.WaitForOutput(hover, TimeSpan.FromSeconds(5));
        Assert.True(Eventually(() => X11Capture.Count(box(), p => Near(p, RingGreen, 40)) > 60), "no green ring around the hovered fish");

        // Leaving: the exit callback hides the ring.
        Tools.Xdotool(x, "mousemove", "--window", window, "640", "400");
        client.WaitForOutput("Field: hover ends " + name, TimeSpan.FromSeconds(20));
        Assert.True(Eventually(() => X11Capture.Count(box(), p => Near(p, RingGreen, 40)) == 0), "the ring stays after the pointer left");

        // The bursts on the score counter: coral sparks inside the coin's gold disc, so drawn over it.
        client.WaitForOutput("Field: catch burst at (-820, -500) sorted 60", Patience);
        var coin = () => X11Capture.Read(x, window, CounterX - 10, CounterY - 10, 20, 20);
        Assert.True(Eventually(() => X11Capture.Count(coin(), p => Near(p, Coral, 40)) > 20), "no spark drawn over the score counter's coin");
        Assert.True(Eventually(() => X11Capture.Count(coin(), p => Near(p, Gold, 30)) > 20), "the score counter's coin is missing");

        Assert.DoesNotContain(client.Output.Split('\n'), l => l.Contains(" ERROR ", StringComparison.Ordinal));
        Quit(client, x);
    }

    [Fact]
    public void I_puts_the_logged_in_player_id_on_the_clipboard()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        Assert.True(Tools.OnPath("xclip"), "xclip is needed (scripts/setup.sh installs it)");
        using var client = ClientProcess.Start(display.Name, _folder);
        var window = Tools.FindGameWindow(display.Name!, client);
        var x = display.Name!;
        client.WaitForOutput("login accepted, player ", Patience);
        Assert.True(Eventually(() => LoginLine().IsMatch(client.Output)), "the game logged no login");
        var id = LoginLine().Match(client.Output).Groups[1].Value;
        Tools.Xdotool(x, "windowfocus", "--sync", window);

        var copied = $"Copy player id: {id} is on the clipboard";
        for (var attempt = 0; attempt < 20 && !client.HasPrinted(copied); attempt++)
        {
            Tools.PressKey(x, "i");
            client.WaitForOutput(copied, TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        client.WaitForOutput(copied, TimeSpan.FromSeconds(5));
        Assert.Equal(id, Xclip(x));
        Quit(client, x);
    }

    private string CopyOfTheGame(string mainLua)
    {
        var source = Pelo.SourceGameFolder.Find();
        var target = Path.Combine(_folder, "game");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.WriteAllText(Path.Combine(target, "Main.lua"), mainLua);
        return target;
    }

    /// <summary>Polls a check of the window's pixels for a few seconds.</summary>
    private static bool Eventually(Func<bool> check)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (check()) return true;
            Thread.Sleep(30);
        }
        return false;
    }

    /// <summary>The clipboard's text as another X client reads it.</summary>
    private static string Xclip(string display)
    {
        var start = new ProcessStartInfo("xclip") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        foreach (var a in new[] { "-o", "-selection", "clipboard" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            Assert.Fail("xclip -o did not finish within 30 s");
        }
        Assert.True(process.ExitCode == 0, $"xclip -o failed: {error.Result}");
        return output.Result;
    }

    private static void Quit(ClientProcess client, string display)
    {
        for (var attempt = 0; attempt < 30 && !client.HasExited; attempt++)
        {
            Tools.PressKey(display, "Escape");
            client.WaitForExit(TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        Assert.Equal(0, client.WaitForExit(Patience));
    }

    [GeneratedRegex(@"Field: fish (\S+) at screen \((\d+), (\d+)\)")]
    private static partial Regex FishAt();

    // The game's own line (the dev server logs its sessions' logins too, in its own order).
    [GeneratedRegex(@"Network: connection \d+ \(\w+\) login accepted, player (\d+)")]
    private static partial Regex LoginLine();
}
