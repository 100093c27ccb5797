/*
 * Checks which game and HTTP servers the client uses: embedded ones by default, none with
 * --no-dev-server, or those named on the command line. The window test waits for both logins and
 * the finished download, quits with Escape, and then compares the log, the saved file and the
 * screenshot with what was served and should be drawn. The other tests run headless and look only
 * at output and exit code. The pixel positions and colours here mirror the game's scripts and must
 * change along with them.
 */
using Finora.Engine.Raylib.Tests;
using static Finora.EndToEnd.Tests.Pixels;

namespace Finora.EndToEnd.Tests;

/// <summary>The client with its embedded dev servers: both game connections and the resource-pack download, seen on screen.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GameServicesEndToEndTests(XvfbDisplay display) : IDisposable
{
    /// <summary>
    /// Applies to each wait separately, so a test with many waits may take longer than this in
    /// total.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    // Colours of the game's scripts: a connected line of the connection panel, a connecting one, the bar's fill.
    private static readonly (byte, byte, byte) Connected = (77, 242, 115);
    /// <summary>
    /// Looked for only to prove its absence: a line still in this colour has not finished
    /// connecting.
    /// </summary>
    private static readonly (byte, byte, byte) Connecting = (255, 217, 77);
    private static readonly (byte, byte, byte) BarFill = (51, 204, 255);

    // In the 1280 x 720 window (the 1920 x 1080 design scaled by 2/3): the connection lines and the bar.
    private const int PanelTop = 93, PanelHeight = 22;
    /// <summary>
    /// The bar is 528 pixels wide, which is 792 units of the design, and is centred on column 640.
    /// </summary>
    private const int BarY = 137, BarLeft = 376, BarRight = 904;
    private const int TextTolerance = 3;

    /// <summary>
    /// The path of the saved file follows this prefix on the same line, and the test reads it from
    /// there.
    /// </summary>
    private const string DownloadDone = "ResourcePack: download 100% done: ";

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-e2e-game-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_game_connects_to_its_embedded_servers_and_shows_the_connections_and_the_finished_download()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        var shot = Path.Combine(_folder, "game.png");
        using var client = ClientProcess.Start(display.Name, _folder, "--screenshot", shot);
        var window = Tools.FindGameWindow(display.Name!, client);

        // Each wait searches all output so far, so these lines may arrive in any order, for
        // instance connection 2 before connection 1.
        client.WaitForOutput("Game server: embedded dev server on 127.0.0.1:", Patience);
        client.WaitForOutput("HTTP server: embedded dev server on http://127.0.0.1:", Patience);
        client.WaitForOutput("Network.OnSocket: connection 1 (ST_Load) Success", Patience);
        client.WaitForOutput("Network.OnSocket: connection 2 (ST_Attack) Success", Patience);
        client.WaitForOutput("Network: connection 1 (ST_Load) login accepted", Patience);
        client.WaitForOutput("Network: connection 2 (ST_Attack) login accepted", Patience);
        // Must come before Escape, or the screenshot could show a bar that is still filling.
        client.WaitForOutput(DownloadDone, Patience);
        for (var attempt = 0; attempt < 30 && !client.HasExited; attempt++)
        {
            Tools.PressKey(display.Name!, "Escape");
            client.WaitForExit(TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        Assert.Equal(0, client.WaitForExit(Patience));

        var lines = client.Output.Split('\n');
        // Exactly one verdict is allowed: a download reported as done twice fails as well as one
        // never reported.
        Assert.Single(lines, l => l.Contains(DownloadDone, StringComparison.Ordinal));
        // The Chinese text says that the download succeeded; the one ruled out on the next line
        // says that it failed.
        Assert.Single(lines, l => l.Contains("下载成功！url = http://127.0.0.1:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("下载失败", StringComparison.Ordinal) || l.Contains(" ERROR ", StringComparison.Ordinal));
        // Progress reached Lua on many frames before the verdict (the embedded link runs at 4 MiB/s), never going back.
        var updates = lines.Single(l => l.Contains("ResourcePack: ", StringComparison.Ordinal) && l.Contains(" progress updates, last ", StringComparison.Ordinal));
        // Takes the word after the prefix: "ResourcePack: 42 progress updates, last ..." gives 42.
        Assert.True(int.Parse(updates.Split("ResourcePack: ")[1].Split(' ')[0]) >= 10, updates);
        Assert.DoesNotContain(lines, l => l.Contains("ResourcePack: progress went back", StringComparison.Ordinal));
        // Everything after the prefix is the path, so a path with spaces stays whole.
        var savePath = lines.Single(l => l.Contains(DownloadDone, StringComparison.Ordinal)).Split(DownloadDone)[1].Trim();
        // Compares the whole file byte by byte, so a truncated or damaged download fails even
        // though the log reported success.
        Assert.True(File.ReadAllBytes(savePath).AsSpan().SequenceEqual(Finora.Client.DevServers.ResourcePackBytes()), "the downloaded pack differs from the served one");

        var image = CapturedImage.Load(shot);
        // The bar is full from its left to its right end.
        for (var x = BarLeft; x <= BarRight; x += 8) image.AssertColor(x, BarY, BarFill, tolerance: 8);
        // Both connection lines turned from "Connecting" to the connected colour. Fish swim through
        // the strip too, and the violet fish's fin is within 5 of the connecting colour: only the
        // text's solid pixels count, which carry the label colour exactly.
        var connected = Count(image, 0, PanelTop, 1280, PanelHeight, c => Near(c, Connected, TextTolerance));
        var connecting = Count(image, 0, PanelTop, 1280, PanelHeight, c => Near(c, Connecting, TextTolerance));
        // Requires some 200 solid pixels over the full width, as the smoothed edges of the letters
        // fall outside the narrow tolerance.
        Assert.True(connected > 200, $"connected lines missing: {connected} pixels");
        Assert.Equal(0, connecting);
        // One long line could reach the total above alone, so each half is checked too: the load
        // connection left of column 640, the attack connection right of it.
        Assert.True(Count(image, 0, PanelTop, 640, PanelHeight, c => Near(c, Connected, TextTolerance)) > 100, "the load connection's line is missing");
        Assert.True(Count(image, 640, PanelTop, 640, PanelHeight, c => Near(c, Connected, TextTolerance)) > 100, "the attack connection's line is missing");
        Assert.NotEmpty(window);
    }

    [Fact]
    public void Without_dev_servers_the_game_says_so_and_runs_on()
    {
        var shot = Path.Combine(_folder, "alone.png");
        using var client = ClientProcess.Start(null, _folder, "--headless", "--no-dev-server", "--frames", "30", "--screenshot", shot);

        Assert.Equal(0, client.WaitForExit(Patience));
        Assert.Contains("Game server: none (--no-dev-server)", client.Output);
        Assert.Contains("HTTP server: none (--no-dev-server)", client.Output);
        Assert.Contains("Network: no game server given, not connecting", client.Output);
        Assert.Contains("ResourcePack: no HTTP server given, not downloading", client.Output);
        // Shows that no connection was even attempted, not merely that none succeeded.
        Assert.DoesNotContain("RequestConnect:", client.Output);
    }

    /// <summary>
    /// The rows cover a missing port, port 0, too many parts and a word in place of a port number.
    /// </summary>
    [Theory]
    [InlineData("--server", "127.0.0.1", "--server needs HOST:LOADPORT[:ATTACKPORT]")]
    [InlineData("--server", "127.0.0.1:0", "is not a port")]
    [InlineData("--server", "127.0.0.1:1:2:3", "--server needs HOST:LOADPORT[:ATTACKPORT]")]
    [InlineData("--http", "127.0.0.1:80:81", "--http needs HOST:PORT")]
    [InlineData("--http", "host:http", "is not a port")]
    public void A_bad_server_address_is_a_usage_error(string option, string value, string reason)
    {
        // No --frames is given, so the client has to stop by itself: if it accepted the address
        // and ran on, the wait below would time out.
        using var client = ClientProcess.Start(null, _folder, "--headless", option, value);

        Assert.Equal(2, client.WaitForExit(Patience));
        Assert.Contains(reason, client.Output);
    }

    [Fact]
    public async Task Named_servers_are_used_instead_of_embedded_ones()
    {
        // The ports are read back from the running server instead of being fixed here. Locals are
        // disposed in reverse order, so the client is ended before this server.
        await using var game = Finora.DevServer.Game.GameServer.Start(new Finora.DevServer.Game.GameServerOptions { Log = _ => { } });
        var load = game.LoadEndPoint.Port;
        var attack = game.AttackEndPoint.Port;
        // Without a frame limit the client runs until it is disposed, which kills it; this test
        // checks no exit code.
        using var client = ClientProcess.Start(null, _folder, "--headless", "--server", $"127.0.0.1:{load}:{attack}", "--http", "127.0.0.1:9");

        client.WaitForOutput($"Game server: 127.0.0.1:{load} (load), 127.0.0.1:{attack} (attack)", Patience);
        client.WaitForOutput("HTTP server: http://127.0.0.1:9/", Patience);
        client.WaitForOutput("Network.OnSocket: connection 1 (ST_Load) Success", Patience);
        client.WaitForOutput("Network.OnSocket: connection 2 (ST_Attack) Success", Patience);
        // Nothing listens on the discard port: the download ends with its one failure verdict.
        client.WaitForOutput("ResourcePack: download failed: http://127.0.0.1:9/", Patience);
        // Checked last, when both server lines have been printed, so an embedded server would have
        // been announced by now.
        Assert.DoesNotContain("embedded dev server", client.Output);
    }
}
