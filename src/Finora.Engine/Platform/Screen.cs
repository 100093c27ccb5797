namespace Finora.Engine.Platform;

/// <summary>
/// The window or device screen in pixels. The player loop reports the backend's size each frame
/// through <see cref="SetSize"/>; game code asks for another size with <see cref="SetResolution"/>.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1920;
    public const int DefaultHeight = 1080;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;

    public static bool fullScreen { get; set; }

    /// <summary>Dots per inch of the screen; 96 for a desktop window unless the backend says otherwise.</summary>
    public static float dpi { get; set; } = 96f;

    /// <summary>Seconds of inactivity before the screen dims; see <see cref="SleepTimeout"/>.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>The area not covered by notches or system bars; the whole screen on the desktop.</summary>
    public static Rect safeArea => new(0, 0, width, height);

    /// <summary>Raised by <see cref="SetResolution"/>; the window backend resizes itself.</summary>
    public static event Action<int, int>? ResolutionChanged;

    /// <summary>Requests a new size; the backend applies it and reports it back through <see cref="SetSize"/>.</summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"screen size must be positive, got {width}x{height}");
        Screen.width = width;
        Screen.height = height;
        fullScreen = fullscreen;
        ResolutionChanged?.Invoke(width, height);
    }

    /// <summary>The size the backend currently has; called by the player loop, raises no event.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return; // a minimised window reports zero; keep the last real size
        Screen.width = width;
        Screen.height = height;
    }

    /// <summary>Restores the default size and settings and drops the handlers.</summary>
    public static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
        fullScreen = false;
        dpi = 96f;
        sleepTimeout = SleepTimeout.SystemSetting;
        ResolutionChanged = null;
    }
}
