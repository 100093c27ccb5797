/*
 * Writes small games into a temporary folder, runs the client on them in-process and checks the
 * exit code together with the log. WriteMain creates the game folder and its entry script, and
 * RunClient adds the options common to these runs, keeping saved data and cache under the same
 * temporary folder. The cases separate failures that end in an error code from errors during play,
 * which leave the exit code at 0. Application and Input are static, so Dispose resets them.
 */
using Finora.Client.Errors;
using Finora.Engine;

namespace Finora.Client.Tests;

/// <summary>A game in a folder of its own, run by the client in-process: a failing entry script, a repeated error, a folder that is no game.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class GameFolderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("finora-game-").FullName;
    private readonly CaptureLogSink _log = new();

    /// <summary>
    /// The space in the name makes these runs also cover game paths that contain one.
    /// </summary>
    private string Game => Path.Combine(_folder, "my game");

    public void Dispose()
    {
        _log.Dispose();
        Application.Reset();
        Input.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Creates the game folder as well, so a test that does not call this starts without one.
    /// </summary>
    private void WriteMain(string lua)
    {
        Directory.CreateDirectory(Game);
        File.WriteAllText(Path.Combine(Game, "Main.lua"), lua);
    }

    private int RunClient(params string[] args) =>
        ClientApp.Run(["--headless", "--no-dev-server", "--persistent-path", Path.Combine(_folder, "persistent"),
            "--cache-path", Path.Combine(_folder, "cache"), .. args]);

    private IEnumerable<string> Errors => _log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);

    /// <summary>
    /// The rows fail at successive stages: the script does not compile, its top level throws, Main
    /// throws, and Main is never defined. All must end in the same exit code and screen title, with
    /// the particular cause in the log.
    /// </summary>
    [Theory]
    [InlineData("function Main( end", "expected near 'end'")]
    [InlineData("local t = nil\nt.x = 1", "attempt to index")]
    [InlineData("function Main() error('no sea today') end", "no sea today")]
    [InlineData("function NotMain() end", "Main.lua defines no global function Main")]
    public void A_failing_entry_script_shows_the_error_screen_and_fails_a_run_of_frames(string mainLua, string error)
    {
        WriteMain(mainLua);

        Assert.Equal(ClientApp.EntryFailed, RunClient("--game", Game, "--frames", "10"));
        Assert.Contains("Error screen shown: " + ErrorScreen.EntryTitle, _log.Messages);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains(error, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("local fish = nil; return fish.name", "attempt to index")]
    [InlineData("n = n + 1; error('fish ' .. n .. ' missing')", "fish 1 missing")] // a new text each frame, one place
    public void An_error_repeated_every_frame_is_shown_written_once_and_counted_but_does_not_fail_the_run(string handler, string first)
    {
        // The handler is added to UpdateBeat, so it fails once per frame after Main has returned
        // normally. That is why the entry error title must be absent.
        WriteMain($$"""
            n = 0
            function Main()
                UpdateBeat:Add(function() {{handler}} end)
            end
            """);

        Assert.Equal(0, RunClient("--game", Game, "--frames", "310"));
        Assert.Contains("Error screen shown: " + ErrorScreen.RepeatTitle, _log.Messages);
        Assert.DoesNotContain("Error screen shown: " + ErrorScreen.EntryTitle, _log.Messages);
        var written = File.ReadAllLines(Path.Combine(_folder, "persistent", "Player.log")).Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToArray();
        // 310 frames give two ERROR lines in Player.log: the first error in full, then one count.
        // Frame 1 is written, frames 2 to 301 make the 300 repeats, and the remaining nine frames
        // must not add a third line.
        Assert.Equal(2, written.Length);
        // In the counting row n is 1 in the first frame, so "fish 1 missing" proves that the first
        // text is the one written, although later texts differ.
        Assert.Contains(first, written[0]);
        Assert.EndsWith(" (repeated 300 more times, frames 2 to 301)", written[1]);
    }

    [Theory]
    [InlineData("--frames", "30")]
    [InlineData("--seconds", "60")]
    public void A_launch_flow_that_stops_fails_a_counted_run(string option, string value)
    {
        // A login page that does not read: the launch scene has no page object and goes no further.
        WriteMain("function Main() print('the game started') end");
        // Main.lua itself is valid here; the unreadable login prefab alone keeps the launch from
        // reaching it, which the missing "the game started" message confirms.
        Directory.CreateDirectory(Path.Combine(Game, "Content"));
        File.WriteAllText(Path.Combine(Game, "Content", "LoginMain.prefab.json"), "{ not json");

        Assert.Equal(ClientApp.LaunchStopped, RunClient("--game", Game, option, value));
        Assert.Contains("[CLogin] No login page object: the launch flow stops here", _log.Messages);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("The launch flow stopped before the game started", StringComparison.Ordinal));
        Assert.DoesNotContain("the game started", _log.Messages);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    public void A_game_folder_needs_a_Main_lua(string kind)
    {
        // For "missing" nothing is created, so the path does not exist; for "empty" the folder
        // exists but has no script. Both are usage errors, unlike a script that is there and
        // fails.
        if (kind == "empty") Directory.CreateDirectory(Game);

        Assert.Equal(ClientApp.UsageError, RunClient("--game", Game, "--frames", "1"));
    }

    [Fact]
    public void Arguments_after_the_separator_are_the_games_even_when_they_look_like_options()
    {
        // Only the first "--" splits: it is dropped itself, while the second one stays in the
        // game's list as an ordinary argument.
        var (own, game) = ClientApp.SplitGameArguments(["--frames", "3", "--", "--data-path", "x", "--"]);
        Assert.Equal(["--frames", "3"], own);
        Assert.Equal(["--data-path", "x", "--"], game);
    }
}
