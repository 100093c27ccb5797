using Finora.Engine;
using Finora.Engine.Raylib;
using Finora.Engine.Rendering;

namespace Finora.Client.Errors;

/// <summary>
/// Shows, over the scene, why the game's scripts do not run: the entry script's failure, or an error raised
/// in <see cref="RepeatFrames"/> frames in a row from the same place (<see cref="ErrorPlace"/>: the same
/// function, whatever its message says; the same text for an error that names no place), showing the latest.
/// The text stays until the entry script runs again (a Lua restart); C copies it to the clipboard, Escape quits.
/// It sees every error, also those the log only counts.
/// </summary>
internal sealed class ErrorScreen : IEveryErrorSink, IDisposable
{
    /// <summary>Frames in a row that must log the same error before it is shown.</summary>
    public const int RepeatFrames = 3;

    public const string EntryTitle = "The game's entry script failed";
    public const string RepeatTitle = "The same error repeats every frame";
    public const string Hint = "C: copy this text to the clipboard    Escape: quit";

    /// <summary>Backdrop over the scene: dark red, nearly opaque, so the text reads on any scene.</summary>
    public static readonly Color Backdrop = new(0.16f, 0.02f, 0.03f, 0.92f);
    public static readonly Color TitleColor = new(1f, 0.45f, 0.4f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.95f, 1f);
    public static readonly Color HintColor = new(1f, 0.85f, 0.3f, 1f);

    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly IRenderBackend _window;
    private readonly Action<string?> _onEntry;
    private readonly List<(string Place, string Message)> _errorsThisFrame = new();
    private readonly List<DrawCommand> _commands = new();
    private string? _candidate, _latest;
    private int _streak;
    private string? _title;
    private int _laidOutWidth, _laidOutHeight;

    private ErrorScreen(IRenderBackend window)
    {
        _window = window;
        _onEntry = OnEntryFinished;
        LuaMgr.EntryFinished += _onEntry;
        Debug.AddSink(this);
    }

    /// <summary>Wraps <paramref name="backend"/> so the screen paints over every frame; attach after the host is created.</summary>
    public static ErrorScreen Create(IRenderBackend backend, out IRenderBackend wrapped)
    {
        var screen = new ErrorScreen(backend);
        wrapped = new OverlayRenderBackend(backend, screen.AppendCommands);
        return screen;
    }

    /// <summary>Hooks the screen into the frame; call after creating the host (a new host clears the frame hooks).</summary>
    public void Attach() => PlayerLoop.BeforeRender += OnFrame;

    /// <summary>True when the last run of the entry script failed.</summary>
    public bool EntryFailed { get; private set; }

    /// <summary>The error text shown (message and traceback), or null while the screen is hidden.</summary>
    public string? Text { get; private set; }

    private void OnEntryFinished(string? error)
    {
        EntryFailed = error != null;
        _candidate = null;
        _streak = 0;
        Show(error == null ? null : EntryTitle, error);
    }

    /// <summary>Collects the main thread's error lines; other threads' lines are not a frame's.</summary>
    public void Write(LogType type, string message, DateTime time)
    {
        if (type is not (LogType.Error or LogType.Exception)) return;
        if (Environment.CurrentManagedThreadId != _mainThread) return;
        _errorsThisFrame.Add((ErrorPlace.Of(message) ?? message, message));
    }

    private void OnFrame()
    {
        if (Text == null) WatchForRepeats();
        _errorsThisFrame.Clear();
        if (Text == null) return;
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
        if (Input.GetKeyDown(KeyCode.C)) CopyText(Text);
    }

    private void WatchForRepeats()
    {
        var again = -1;
        for (var i = 0; i < _errorsThisFrame.Count; i++)
            if (_errorsThisFrame[i].Place == _candidate) again = i;
        if (_candidate != null && again >= 0) (_streak, _latest) = (_streak + 1, _errorsThisFrame[again].Message);
        else (_candidate, _latest, _streak) = _errorsThisFrame.Count > 0 ? (_errorsThisFrame[0].Place, _errorsThisFrame[0].Message, 1) : (null, null, 0);
        if (_streak >= RepeatFrames) Show(RepeatTitle, _latest);
    }

    private void Show(string? title, string? text)
    {
        _title = title;
        Text = text;
        _laidOutWidth = _laidOutHeight = -1;
        if (text != null) Debug.Log($"Error screen shown: {title}");
    }

    private void CopyText(string text)
    {
        if (_window is RaylibRenderBackend)
        {
            Raylib_cs.Raylib.SetClipboardText(text);
            Debug.Log("Error text copied to the clipboard");
        }
        else
        {
            Debug.Log("No clipboard without a window; the error text is in the log");
        }
    }

    private void AppendCommands(List<DrawCommand> frame, int width, int height)
    {
        if (Text == null) return;
        if (width != _laidOutWidth || height != _laidOutHeight) Layout(width, height);
        frame.AddRange(_commands);
    }

    // Laid out once per text and window size: lines wrapped to the width, cut to the height, hint at the bottom.
    private void Layout(int width, int height)
    {
        _laidOutWidth = width;
        _laidOutHeight = height;
        _commands.Clear();
        _commands.Add(new DrawCommand { Kind = DrawKind.Rect, Width = width, Height = height, Color = Backdrop });

        var size = MathF.Max(14f, height / 40f);
        var margin = size * 1.5f;
        var lineHeight = size * 1.3f;
        var columns = Math.Max(20, (int)((width - 2 * margin) / (size * 0.6f)));
        var y = margin;
        AddText(_title ?? "", margin, y, size * 1.4f, TitleColor);
        y += size * 1.4f * 1.6f;

        var bottom = height - margin - lineHeight * 2;
        var lines = Wrap(Text!, columns).ToList();
        var fits = Math.Max(1, (int)((bottom - y) / lineHeight));
        if (lines.Count > fits)
        {
            var hidden = lines.Count - fits + 1;
            lines = [.. lines.Take(fits - 1), $"... ({hidden} more lines in the log)"];
        }
        foreach (var line in lines)
        {
            AddText(line, margin, y, size, TextColor);
            y += lineHeight;
        }
        AddText(Hint, margin, height - margin - lineHeight, size, HintColor);
    }

    private void AddText(string text, float x, float y, float size, Color color)
    {
        if (text.Length == 0) return;
        _commands.Add(new DrawCommand { Kind = DrawKind.Text, X = x, Y = y, Text = text, FontSize = size, Color = color });
    }

    /// <summary>The text's lines, tabs as spaces, each cut into pieces of at most <paramref name="columns"/> characters.</summary>
    internal static IEnumerable<string> Wrap(string text, int columns)
    {
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = raw.Replace("\t", "    ");
            if (line.Length == 0) yield return "";
            for (var start = 0; start < line.Length; start += columns) yield return line.Substring(start, Math.Min(columns, line.Length - start));
        }
    }

    public void Dispose()
    {
        LuaMgr.EntryFinished -= _onEntry;
        Debug.RemoveSink(this);
        PlayerLoop.BeforeRender -= OnFrame;
    }
}
