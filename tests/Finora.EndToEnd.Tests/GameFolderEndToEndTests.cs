/*
 * Writes a Main.lua into a temporary folder, runs it with --game in the client process, and checks
 * the exit code, output and pixels. The tests cover a plain script with its arguments, the
 * documented example, and entry scripts that fail and bring up the error screen. WriteGame
 * prepares the folder before ClientProcess starts the client on it. Runs given --frames end by
 * themselves, while the keyboard test has to quit with Escape. Screenshots are read only after the
 * client has exited.
 */
using Finora.Client;
using Finora.Client.Errors;
using Finora.Engine;
using Finora.Engine.Raylib.Tests;
using static Finora.EndToEnd.Tests.Pixels;

namespace Finora.EndToEnd.Tests;

/// <summary>A game written in a temporary folder and run with --game by the real client executable.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GameFolderEndToEndTests(XvfbDisplay display) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    // The scene behind the error screen: a camera clearing to this green.
    private static readonly (byte, byte, byte) SceneGreen = (0, 255, 0);

    /// <summary>
    /// Serves as the client's persistent folder and also holds the game folder and the screenshots,
    /// so deleting it removes everything a test wrote.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("finora-e2e-game-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Returns the folder to pass to --game. The folder name is fixed, so a second call in the same
    /// test would overwrite the first script.
    /// </summary>
    private string WriteGame(string mainLua)
    {
        var game = Path.Combine(_folder, "game");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "Main.lua"), mainLua);
        return game;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the folder's content is built by Finora.Content first
    public void A_folder_with_only_a_Main_lua_runs_and_gets_the_arguments_after_the_separator(bool release)
    {
        // The script prints what it received on one line: the argument count, the arguments joined
        // by "|", arg[0] and the bundle mode. Lua's # does not count index 0, so arg[0] is not
        // part of the 3 expected below.
        var game = WriteGame("""
            function Main()
                Debug.Log("game: " .. #arg .. " [" .. table.concat(arg, "|") .. "] " .. arg[0] .. " bundles " .. tostring(Pelo.AppConst.LuaBundleMode))
            end
            """);
        string[] mode = release ? ["--release"] : [];
        // The first --frames belongs to the client and ends the run after 10 frames. The one after
        // "--" must reach the script as ordinary text, and "two words" must arrive as a single
        // argument.
        using var client = ClientProcess.Start(null, _folder, ["--no-dev-server", "--game", game, .. mode, "--frames", "10", "--", "one", "two words", "--frames"]);

        Assert.Equal(0, client.WaitForExit(Patience));
        Assert.Contains($"game: 3 [one|two words|--frames] Main.lua bundles {(release ? "true" : "false")}", client.Output);
        Assert.DoesNotContain(client.Output.Split('\n'), l => l.Contains(" ERROR ", StringComparison.Ordinal));
    }

    /// <summary>The ten-line game of docs/example-game, copied to a temporary folder and run in the window.</summary>
    [Fact]
    public void The_example_game_of_the_docs_runs_from_a_copy_in_the_window()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        // Only the text of Main.lua is copied, so the example has to run without any neighbouring
        // file.
        var game = WriteGame(File.ReadAllText(ExampleGame()));
        var shot = Path.Combine(_folder, "example.png");
        using var client = ClientProcess.Start(display.Name, _folder, "--no-dev-server", "--game", game, "--frames", "30", "--screenshot", shot, "--", "Ada");

        Assert.Equal(0, client.WaitForExit(Patience));
        Assert.DoesNotContain(client.Output.Split('\n'), l => l.Contains(" ERROR ", StringComparison.Ordinal));
        var image = CapturedImage.Load(shot);
        image.AssertColor(20, 20, (13, 51, 89), tolerance: 2);
        // Its greeting in white, above the middle at half a second (it bobs with the sine of the time).
        Assert.True(Count(image, 440, 200, 400, 200, c => c.R > 200 && c.G > 200 && c.B > 200) > 800, "the greeting is missing");
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is omitted, so callers
    /// must pass nothing. Two folders up from the test project is the repository root, and the
    /// source tree must still be at that path when the test runs.
    /// </summary>
    private static string ExampleGame([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "docs", "example-game", "Main.lua"));

    [Fact]
    public void A_failing_entry_script_shows_its_error_over_the_scene_in_the_window_and_fails_the_run()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        var game = WriteGame("""
            local function paint()
                GameObject("Camera"):AddComponent("Camera").backgroundColor = Color(0, 1, 0, 1)
                error("the sea is missing")
            end
            function Main() paint() end
            """);
        var shot = Path.Combine(_folder, "error.png");
        using var client = ClientProcess.Start(display.Name, _folder, "--no-dev-server", "--game", game, "--frames", "20", "--screenshot", shot);

        // The client keeps drawing after the script has failed, so the screenshot can show the
        // error screen, yet the run still ends with the failure code.
        Assert.Equal(ClientApp.EntryFailed, client.WaitForExit(Patience));
        Assert.Contains("Render backend: raylib window 1280x720", client.Output);
        Assert.Contains("Main.lua:3: the sea is missing", client.Output);
        var image = CapturedImage.Load(shot);

        // The backdrop covers the green scene, which shows through it faintly.
        image.AssertColor(1000, 400, Blend(ErrorScreen.Backdrop, SceneGreen), tolerance: 4);
        // An exact match, without tolerance: one pixel of pure green would mean that the backdrop
        // leaves part of the scene uncovered.
        Assert.Equal(0, Count(image, 0, 0, 1280, 720, c => c == SceneGreen));
        // Title, message, traceback and hint, each as text of its own colour where the layout puts it.
        Assert.True(Count(image, 20, 20, 500, 45, c => Near(c, Of(ErrorScreen.TitleColor), 40)) > 150, "the title is missing");
        // The text boxes are stacked without overlap: title in rows 20 to 64, message in 65 to 89,
        // traceback in 90 to 209. A change to the layout or font size has to be followed here.
        Assert.True(Count(image, 20, 65, 500, 25, c => c.R > 200 && c.G > 200 && c.B > 200) > 100, "the error message is missing");
        Assert.True(Count(image, 20, 90, 500, 120, c => c.R > 200 && c.G > 200 && c.B > 200) > 300, "the traceback is missing");
        Assert.True(Count(image, 20, 660, 600, 40, c => Near(c, Of(ErrorScreen.HintColor), 40)) > 150, "the hint is missing");
    }

    [Fact]
    public void On_the_error_screen_C_copies_the_text_and_Escape_quits()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        var game = WriteGame("function Main() error('the sea is missing') end");
        using var client = ClientProcess.Start(display.Name, _folder, "--no-dev-server", "--game", game);
        var window = Tools.FindGameWindow(display.Name!, client);
        // Keys are sent only once the error screen is up, and the window needs the focus to
        // receive them.
        client.WaitForOutput("Error screen shown: " + ErrorScreen.EntryTitle, Patience);
        Tools.Xdotool(display.Name!, "windowfocus", "--sync", window);

        // The first frames may come before the window takes keys: press again until seen.
        const string copied = "Error text copied to the clipboard";
        for (var attempt = 0; attempt < 30 && !client.HasPrinted(copied); attempt++)
        {
            Tools.PressKey(display.Name!, "c");
            client.WaitForOutput(copied, TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        client.WaitForOutput(copied, Patience);
        for (var attempt = 0; attempt < 30 && !client.HasExited; attempt++)
        {
            Tools.PressKey(display.Name!, "Escape");
            client.WaitForExit(TimeSpan.FromSeconds(2), failOnTimeout: false);
        }

        // Quitting from the error screen gives 0 although the entry script failed, unlike the run
        // above that --frames ended.
        Assert.Equal(0, client.WaitForExit(Patience));
        Assert.Contains("Finora client exits (quit)", client.Output);
    }

    /// <summary>
    /// Computes the colour expected where a translucent colour lies over an opaque one. The upper
    /// channels run from 0 to 1 and are scaled to bytes first. For instance, 0.2 at alpha 0.75 over
    /// 255 gives 38.25 + 63.75 = 102.
    /// </summary>
    private static (byte, byte, byte) Blend(Color over, (byte R, byte G, byte B) under)
    {
        static byte Mix(float top, byte bottom, float alpha) => (byte)MathF.Round(top * 255f * alpha + bottom * (1f - alpha));
        return (Mix(over.r, under.R, over.a), Mix(over.g, under.G, over.a), Mix(over.b, under.B, over.a));
    }
}
