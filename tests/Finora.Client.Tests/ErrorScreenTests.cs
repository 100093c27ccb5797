/*
 * Drives the error screen through an engine host that renders into a headless 1280x720 backend. A
 * Failing behaviour logs one error per update, the host steps a chosen number of frames, and the
 * tests read the screen's Text, the draw commands of the last frame and the log. Input and
 * Application are static state shared with other engine tests, so they are reset before and after
 * each test.
 */
using Finora.Client.Errors;
using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Client.Tests;

/// <summary>The error screen over a headless frame: when it shows, what it paints, and its keys.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class ErrorScreenTests : IDisposable
{
    private readonly HeadlessRenderBackend _backend = new(1280, 720);
    private readonly ErrorScreen _screen;
    private readonly EngineHost _host;
    private readonly CaptureLogSink _log = new();

    public ErrorScreenTests()
    {
        Input.Reset();
        Application.Reset();
        // Create wraps the headless backend and hands back the backend the host must draw through;
        // a host built on _backend itself would bypass the screen's painting. Attach comes last,
        // once the host exists.
        _screen = ErrorScreen.Create(_backend, out var painted);
        _host = new EngineHost(painted);
        _screen.Attach();
    }

    public void Dispose()
    {
        _screen.Dispose();
        _host.Dispose();
        _log.Dispose();
        Input.Reset();
        Application.Reset();
    }

    private const string Traceback = "\nstack traceback:\n\tField.lua:12: in function 'Swim'";

    /// <summary>Logs an error from Update: <see cref="Message"/> with {0} replaced by the frame number.</summary>
    private sealed class Failing : Behaviour
    {
        public string Message = "the same error" + Traceback;

        /// <summary>
        /// A message without {0} comes out of string.Format unchanged, so the same text is logged
        /// in every frame; with {0} the text differs from frame to frame.
        /// </summary>
        public override void Update() => Debug.LogError(string.Format(Message, Time.frameCount));
    }

    /// <summary>
    /// Evaluated anew on each use, in drawing order, so it reflects the latest step and not the
    /// moment a test first read it.
    /// </summary>
    private IEnumerable<string> Texts => _backend.LastCommands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

    [Theory]
    [InlineData("the same error" + Traceback, ErrorScreen.RepeatFrames - 1, false)]
    [InlineData("the same error" + Traceback, ErrorScreen.RepeatFrames, true)]
    // From the same function or location, whatever the text says: the latest is shown.
    [InlineData("Field.lua:12: {0} fish left" + Traceback, ErrorScreen.RepeatFrames, true)]
    [InlineData("Field.lua:12: {0} fish left", ErrorScreen.RepeatFrames, true)]
    // A text naming no place repeats only when it is the same.
    [InlineData("error in frame {0}", 20, false)]
    public void An_error_is_shown_once_it_has_come_from_one_place_in_enough_frames_in_a_row(string message, int frames, bool shown)
    {
        new GameObject("failing").AddComponent<Failing>().Message = message;
        _host.Step(frames);

        // The expected text is formatted with the last frame's number: after n steps the screen
        // must hold the error of frame n, not that of the first. The rows at RepeatFrames - 1 and
        // RepeatFrames pin the threshold from both sides.
        Assert.Equal(shown ? string.Format(message, frames) : null, _screen.Text);
        Assert.Equal(shown, Texts.Contains(ErrorScreen.RepeatTitle));
    }

    [Fact]
    public void Errors_alternating_between_two_places_show_no_screen()
    {
        var failing = new GameObject("failing").AddComponent<Failing>();
        for (var frame = 0; frame < 10; frame++)
        {
            // Even frames blame Field.lua:12 and odd ones Hud.lua:3, so neither place ever fails
            // in two frames running, though an error is logged in all ten.
            failing.Message = frame % 2 == 0 ? "Field.lua:12: a" : "Hud.lua:3: b";
            _host.Step();
        }

        Assert.Null(_screen.Text);
    }

    [Fact]
    public void The_screen_paints_a_backdrop_the_error_its_traceback_and_the_hint_above_the_scene()
    {
        new GameObject("failing").AddComponent<Failing>();
        _host.Step(ErrorScreen.RepeatFrames + 1);

        var backdrop = _backend.LastCommands.FindIndex(c => c.Kind == DrawKind.Rect && c.Width == 1280 && c.Height == 720);
        Assert.True(backdrop >= 0, "no backdrop over the whole window");
        // The backdrop must come right before the texts and nothing else may follow them. With the
        // five texts expected below, it is the sixth command from the end, so the scene's own
        // drawing lies beneath it.
        Assert.Equal(backdrop, _backend.LastCommands.Count - Texts.Count() - 1);
        Assert.Equal([ErrorScreen.RepeatTitle, "the same error", "stack traceback:", "    Field.lua:12: in function 'Swim'", ErrorScreen.Hint], Texts);
    }

    [Fact]
    public void Escape_quits_and_C_copies_while_the_screen_shows()
    {
        new GameObject("failing").AddComponent<Failing>();
        _host.Step(ErrorScreen.RepeatFrames);
        // Without a window there is no clipboard to inspect, so the log message is the evidence
        // that the key was handled. Copying must not quit; only the Escape press further down may.
        Input.Inject.Key(KeyCode.C, true);
        _host.Step();
        Assert.Contains("No clipboard without a window; the error text is in the log", _log.Messages);
        Assert.False(Application.IsQuitRequested);

        Input.Inject.Key(KeyCode.Escape, true);
        _host.Step();
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void Long_lines_are_wrapped_and_a_text_taller_than_the_window_is_cut_with_a_pointer_to_the_log()
    {
        // At width 5, "abcdef" breaks after "abcde", the empty line is kept, and the tab becomes
        // four spaces, which with "g" fill exactly five columns.
        Assert.Equal(["abcde", "f", "", "    g"], ErrorScreen.Wrap("abcdef\n\n\tg", 5));

        // The 200 lines name no place in a script, but the text is identical in every frame, so it
        // still counts as a repeat.
        new GameObject("failing").AddComponent<Failing>().Message = string.Join("\n", Enumerable.Range(1, 200).Select(i => "line " + i));
        _host.Step(ErrorScreen.RepeatFrames + 1);
        Assert.Contains(Texts, t => t.StartsWith("... (", StringComparison.Ordinal) && t.EndsWith(" more lines in the log)", StringComparison.Ordinal));
        Assert.All(_backend.LastCommands.Where(c => c.Kind == DrawKind.Text), c => Assert.True(c.Y < 720));
    }
}
