using System.Diagnostics;

namespace Finora.Engine.Loop;

/// <summary>
/// Frame timing. Values are fixed for the frame (read at its start); inside FixedUpdate,
/// <see cref="time"/> and <see cref="deltaTime"/> report the fixed step's.
/// </summary>
public static class Time
{
    /// <summary>Slack for comparing accumulated times, so 0.1 s steps reach 1 s on the tenth frame.</summary>
    internal const double Tolerance = 1e-6;

    private static double _time;
    private static double _unscaledTime;
    private static double _fixedTime;
    private static double _levelLoadTime;
    private static float _deltaTime;
    private static float _unscaledDeltaTime;
    private static float _fixedDeltaTime = 0.02f;
    private static float _timeScale = 1f;
    private static float _maximumDeltaTime = 1f / 3f;
    private static int _maximumFixedStepsPerFrame = 8;

    /// <summary>Stepped real time (headless) or a running clock (window).</summary>
    private static double _virtualRealtime;
    private static Stopwatch? _liveClock;
    private static double _liveClockStart;

    /// <summary>Scaled seconds since start (the fixed time inside FixedUpdate).</summary>
    public static float time => inFixedTimeStep ? (float)_fixedTime : (float)_time;

    public static double timeAsDouble => inFixedTimeStep ? _fixedTime : _time;

    /// <summary>Scaled seconds of this frame, capped by <see cref="maximumDeltaTime"/> (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => inFixedTimeStep ? _fixedDeltaTime : _deltaTime;

    public static float unscaledTime => (float)_unscaledTime;
    public static double unscaledTimeAsDouble => _unscaledTime;
    public static float unscaledDeltaTime => _unscaledDeltaTime;
    public static float smoothDeltaTime => _deltaTime;

    /// <summary>Seconds since the engine started, unaffected by time scale; live in a window, stepped headless.</summary>
    public static float realtimeSinceStartup => (float)RealtimeAsDouble;

    public static double realtimeSinceStartupAsDouble => RealtimeAsDouble;

    internal static double RealtimeAsDouble => _liveClock is null ? _virtualRealtime : _liveClockStart + _liveClock.Elapsed.TotalSeconds;

    /// <summary>Start time of the current fixed step.</summary>
    public static float fixedTime => (float)_fixedTime;

    public static double fixedTimeAsDouble => _fixedTime;

    /// <summary>Length of a fixed step in scaled seconds (0.02 by default).</summary>
    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value >= 0.0001f)) throw new ArgumentOutOfRangeException(nameof(value), "fixedDeltaTime must be at least 0.0001 s");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Most fixed steps run in one frame; time beyond it is dropped so a slow frame cannot snowball.</summary>
    public static int maximumFixedStepsPerFrame
    {
        get => _maximumFixedStepsPerFrame;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "at least one fixed step per frame");
            _maximumFixedStepsPerFrame = value;
        }
    }

    /// <summary>Longest frame the clock accepts; longer frames count as this long.</summary>
    public static float maximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "maximumDeltaTime must be positive");
            _maximumDeltaTime = value;
        }
    }

    /// <summary>Speed of scaled time; 0 pauses it (and the fixed steps).</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), "timeScale must be zero or positive");
            _timeScale = value;
        }
    }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public static int frameCount { get; private set; }

    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public static float timeSinceLevelLoad => (float)(_time - _levelLoadTime);

    /// <summary>Restarts <see cref="timeSinceLevelLoad"/>; called by scene loading.</summary>
    public static void MarkLevelLoaded() => _levelLoadTime = _time;

    internal static void Reset()
    {
        _time = _unscaledTime = _fixedTime = _levelLoadTime = _virtualRealtime = 0;
        _deltaTime = _unscaledDeltaTime = 0f;
        _fixedDeltaTime = 0.02f;
        _timeScale = 1f;
        _maximumDeltaTime = 1f / 3f;
        _maximumFixedStepsPerFrame = 8;
        _liveClock = null;
        _liveClockStart = 0;
        frameCount = 0;
        inFixedTimeStep = false;
    }

    /// <summary>Switches real time to a running clock, continuing from the stepped time so far.</summary>
    internal static void UseLiveClock(Stopwatch clock)
    {
        _liveClockStart = RealtimeAsDouble - clock.Elapsed.TotalSeconds;
        _liveClock = clock;
    }

    /// <summary>Back to stepped real time, continuing from the clock's reading.</summary>
    internal static void StopLiveClock()
    {
        _virtualRealtime = RealtimeAsDouble;
        _liveClock = null;
    }

    /// <summary>Advances the clocks by one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    internal static void BeginFrame(double unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        frameCount++;
        _virtualRealtime += unscaledDelta;
        _unscaledDeltaTime = (float)unscaledDelta;
        _unscaledTime += unscaledDelta;
        var scaled = Math.Min(unscaledDelta, _maximumDeltaTime) * _timeScale;
        _deltaTime = (float)scaled;
        _time += scaled;
    }

    internal static void AdvanceFixedTime() => _fixedTime += _fixedDeltaTime;
}
