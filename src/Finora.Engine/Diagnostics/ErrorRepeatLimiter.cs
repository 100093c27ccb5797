namespace Finora.Engine.Diagnostics;

/// <summary>
/// Keeps an error raised frame after frame from flooding the log. The errors of one place
/// (<see cref="ErrorPlace"/>) are written in the frame they start in; while the place fails again
/// within <see cref="QuietFrames"/> frames, its errors are only counted, and the count goes out as
/// one line every <see cref="SummaryFrames"/> frames and once the place has been quiet for
/// <see cref="QuietFrames"/> frames.
/// </summary>
internal sealed class ErrorRepeatLimiter
{
    /// <summary>Frames between two count lines of an error that goes on (5 s at 60 frames a second).</summary>
    public const int SummaryFrames = 300;

    /// <summary>Frames without an error of a place that end its repeats (1 s at 60 frames a second).</summary>
    public const int QuietFrames = 60;

    private readonly object _gate = new();
    private readonly Dictionary<string, Streak> _streaks = new(StringComparer.Ordinal);
    private readonly List<(LogType Type, string Text)> _due = new();

    private sealed class Streak
    {
        public int StartFrame, LastFrame, Suppressed, FirstCounted, LastCounted;
        public LogType Type;
        public string Latest = "";
    }

    /// <summary>True when the error is to be written; false when it only adds to its place's count.</summary>
    public bool Admit(LogType type, string message, int frame)
    {
        if (type is not (LogType.Error or LogType.Exception)) return true;
        var place = ErrorPlace.Of(message);
        if (place is null) return true;
        lock (_gate)
        {
            if (!_streaks.TryGetValue(place, out var streak) || frame - streak.LastFrame >= QuietFrames || frame < streak.LastFrame)
            {
                _streaks[place] = new Streak { StartFrame = frame, LastFrame = frame };
                return true;
            }
            streak.LastFrame = frame;
            if (frame == streak.StartFrame) return true;
            if (streak.Suppressed++ == 0) streak.FirstCounted = frame;
            streak.LastCounted = frame;
            streak.Type = type;
            streak.Latest = message;
            return false;
        }
    }

    /// <summary>
    /// Ends <paramref name="frame"/>: the count lines now due, for places quiet for <see cref="QuietFrames"/>
    /// frames or counted for <see cref="SummaryFrames"/> frames. The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<(LogType Type, string Text)> EndFrame(int frame)
    {
        lock (_gate)
        {
            _due.Clear();
            if (_streaks.Count == 0) return _due;
            foreach (var (place, streak) in _streaks)
            {
                var ended = frame - streak.LastFrame >= QuietFrames;
                if (streak.Suppressed > 0 && (ended || frame - streak.FirstCounted + 1 >= SummaryFrames))
                {
                    _due.Add((streak.Type, $"{FirstLine(streak.Latest)} (repeated {streak.Suppressed} more times, frames {streak.FirstCounted} to {streak.LastCounted})"));
                    streak.Suppressed = 0;
                }
                if (ended) _streaks.Remove(place);
            }
            return _due;
        }
    }

    public void Reset()
    {
        lock (_gate) _streaks.Clear();
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n');
        return end < 0 ? text : text[..end];
    }
}
