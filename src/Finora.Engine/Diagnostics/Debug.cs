namespace Finora.Engine.Diagnostics;

/// <summary>
/// The engine's log: fixed message texts go out unchanged to every sink. An error that comes
/// again in the frames after the one it started in is counted instead of written
/// (<see cref="ErrorRepeatLimiter"/>); sinks marked <see cref="IEveryErrorSink"/> still get each one.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static readonly ErrorRepeatLimiter Repeats = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    /// <summary>Lowest severity that reaches the sinks.</summary>
    public static LogType MinimumLevel { get; set; } = LogType.Log;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static void Log(object? message) => Write(LogType.Log, message);
    public static void LogWarning(object? message) => Write(LogType.Warning, message);
    public static void LogError(object? message) => Write(LogType.Error, message);
    public static void LogException(Exception exception) => Write(LogType.Exception, exception.ToString());

    public static void LogFormat(string format, params object?[] args) => Log(SafeFormat(format, args));
    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(SafeFormat(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(SafeFormat(format, args));

    private static void Write(LogType type, object? message)
    {
        if (type < MinimumLevel) return;
        string text;
        try { text = message?.ToString() ?? "Null"; }
        catch (Exception e) { text = $"<log message failed: {e.Message}>"; }
        var now = DateTime.Now;
        var written = Repeats.Admit(type, text, Time.frameCount);
        foreach (var sink in _sinks)
            if (written || sink is IEveryErrorSink) WriteTo(sink, type, text, now);
    }

    private static void WriteTo(ILogSink sink, LogType type, string text, DateTime time)
    {
        try { sink.Write(type, text, time); }
        catch { /* a failing sink never takes the caller down */ }
    }

    /// <summary>Writes the count lines of repeated errors that are due; the player loop calls it at the end of each frame.</summary>
    internal static void EndFrame()
    {
        var due = Repeats.EndFrame(Time.frameCount);
        if (due.Count == 0) return;
        var now = DateTime.Now;
        foreach (var (type, text) in due)
            foreach (var sink in _sinks)
                if (sink is not IEveryErrorSink) WriteTo(sink, type, text, now);
    }

    /// <summary>Forgets the errors being counted (a new engine world).</summary>
    internal static void ResetRepeats() => Repeats.Reset();

    /// <summary>The formatted text, or the format followed by the arguments when they do not fit it.</summary>
    public static string SafeFormat(string format, params object?[] args)
    {
        try { return string.Format(format, args); }
        catch (FormatException) { return format + " " + string.Join(" ", args); }
    }
}
