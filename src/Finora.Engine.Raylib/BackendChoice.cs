namespace Finora.Engine.Raylib;

/// <summary>Which render backend a process should use, and why (for the start-up line).</summary>
public readonly record struct BackendChoice(bool Headless, string Reason)
{
    /// <summary>
    /// Headless when asked for, or when the window could not open: raylib takes the whole process
    /// down if it cannot reach an X display (its Linux build speaks X11 only, so a Wayland session
    /// needs XWayland's <c>DISPLAY</c>). <paramref name="opens"/> tells whether a display answers.
    /// </summary>
    public static BackendChoice Decide(bool headlessRequested, string? display, string? waylandDisplay, Func<string, bool> opens)
    {
        if (headlessRequested) return new(true, "--headless was given");
        if (!string.IsNullOrEmpty(display))
            return opens(display) ? new(false, $"display {display}") : new(true, $"display {display} cannot be opened");
        if (!string.IsNullOrEmpty(waylandDisplay))
            return new(true, $"Wayland display {waylandDisplay} but no X display (DISPLAY is unset; the window needs X11 or XWayland)");
        return new(true, "no display (DISPLAY and WAYLAND_DISPLAY are unset)");
    }

    /// <summary>The decision for this process's environment.</summary>
    public static BackendChoice FromEnvironment(bool headlessRequested) =>
        !headlessRequested && !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
            ? new(false, "desktop window system")
            : Decide(headlessRequested, Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), X11Display.CanOpen);
}
