namespace Finora.EndToEnd.Tests;

/// <summary>
/// What a person does to the window, from outside the client (xdotool and a window manager's
/// requests on a bare X server), reaching a small game's Lua: instant taps and key presses on
/// slow frames, and minimising and restoring the window.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowEventsEndToEndTests(XvfbDisplay display) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-e2e-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private ClientProcess StartGame(string mainLua)
    {
        var game = Path.Combine(_folder, "game");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "Main.lua"), mainLua);
        return ClientProcess.Start(display.Name, _folder, "--no-dev-server", "--game", game);
    }

    /// <summary>
    /// A button over the whole window counts its clicks; every frame reports the left button's and
    /// Return's edges, then spends 100 ms, so each instant press and release lands inside one frame.
    /// </summary>
    private const string TapGame = """
        function Main()
          local root = GameObject("TapCanvas"); root:AddComponent(Canvas); root:AddComponent(GraphicRaycaster)
          local es = GameObject("EventSystem"); es:AddComponent(EventSystem); es:AddComponent(StandaloneInputModule)
          local go = GameObject("TapButton"); go.transform:SetParent(root.transform, false)
          local rt = go:AddComponent(RectTransform)
          rt.anchorMin = Vector2(0, 0); rt.anchorMax = Vector2(1, 1); rt.offsetMin = Vector2(0, 0); rt.offsetMax = Vector2(0, 0)
          go:AddComponent(Image)
          local clicks = 0
          go:AddComponent(Button).onClick:AddListener(function() clicks = clicks + 1; print("TAP " .. clicks) end)
          UpdateBeat:Add(function()
            if Input.GetMouseButtonDown(0) then print("EDGE mouse down") end
            if Input.GetMouseButtonUp(0) then print("EDGE mouse up") end
            if Input.GetKeyDown(KeyCode.Return) then print("EDGE key down") end
            if Input.GetKeyUp(KeyCode.Return) then print("EDGE key up") end
            local t = os.clock()
            while os.clock() - t < 0.1 do end
          end)
          print("READY")
        end
        """;

    [Fact]
    public void Instant_clicks_and_key_presses_on_slow_frames_each_reach_lua_in_order()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        const int presses = 20;
        using var client = StartGame(TapGame);
        var window = Tools.FindGameWindow(display.Name!, client);
        client.WaitForOutput("READY", Patience);
        Tools.Xdotool(display.Name!, "windowfocus", "--sync", window);
        Tools.Xdotool(display.Name!, "mousemove", "--window", window, "640", "360");

        // No hold and no pause: each press and its release reach the window together.
        var alternating = string.Concat(Enumerable.Repeat("du", presses));
        for (var i = 0; i < presses; i++) Tools.Xdotool(display.Name!, "click", "1");
        client.WaitForOutput($"TAP {presses}", Patience);
        WaitFor(client, () => Edges(client, "mouse").Length >= 2 * presses);
        Assert.Equal(alternating, Edges(client, "mouse"));

        // Return submits the button the clicks selected: a click each.
        for (var i = 0; i < presses; i++) Tools.Xdotool(display.Name!, "key", "Return");
        client.WaitForOutput($"TAP {2 * presses}", Patience);
        WaitFor(client, () => Edges(client, "key").Length >= 2 * presses);
        X11Client.RequestClose(display.Name!, ulong.Parse(window));
        Assert.Equal(0, client.WaitForExit(Patience));

        Assert.Equal(alternating, Edges(client, "key"));
        Assert.Equal(alternating, Edges(client, "mouse"));
        Assert.DoesNotContain($"TAP {2 * presses + 1}", client.Output);
    }

    private static void WaitFor(ClientProcess client, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience && !client.HasExited, $"still waiting; client output:\n{client.Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>The edges of one input in the order the game saw them: d for down, u for up.</summary>
    private static string Edges(ClientProcess client, string input) => string.Concat(client.Output.Split('\n')
        .Where(l => l.Contains($"EDGE {input} ", StringComparison.Ordinal))
        .Select(l => l.EndsWith(" down", StringComparison.Ordinal) ? 'd' : 'u'));

    /// <summary>Counts frames and reports pause and resume as the game's behaviours and SwitchToBackground get them.</summary>
    private const string PauseGame = """
        function Main()
          local paused, pausedFrames = false, 0
          local stb = GameObject("Background"):AddComponent(SwitchToBackground)
          stb:AddSTBLuaDelegate(function(msg, value)
            print("STB " .. msg .. " " .. tostring(value))
            if msg == "OnApplicationPause" then paused = value end
          end)
          UpdateBeat:Add(function()
            if paused then
              pausedFrames = pausedFrames + 1
              print("FRAME while paused " .. pausedFrames)
            end
          end)
          print("READY")
        end
        """;

    [Fact]
    public void A_minimised_window_keeps_the_game_running_and_pause_and_resume_reach_lua()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        using var client = StartGame(PauseGame);
        var window = ulong.Parse(Tools.FindGameWindow(display.Name!, client));
        client.WaitForOutput("READY", Patience);

        X11Client.Iconify(display.Name!, window);
        client.WaitForOutput("Application paused (window minimised)", Patience);
        client.WaitForOutput("游戏暂停", Patience);
        client.WaitForOutput("STB OnApplicationPause true", Patience);
        client.WaitForOutput("FRAME while paused 10", Patience);

        X11Client.Restore(display.Name!, window);
        client.WaitForOutput("Application resumed (window restored)", Patience);
        client.WaitForOutput("游戏运行", Patience);
        client.WaitForOutput("STB OnApplicationPause false", Patience);

        X11Client.RequestClose(display.Name!, window);
        Assert.Equal(0, client.WaitForExit(Patience));
        Assert.DoesNotContain(client.Output.Split('\n'), l => l.Contains(" ERROR ", StringComparison.Ordinal));
    }
}
