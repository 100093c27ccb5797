namespace Finora.Engine.Raylib;

/// <summary>Which render backend a process should use, and why (for the start-up line).</summary>
public readonly record struct BackendChoice(bool Headless, string Reason)
{
    /// <summary>
    /// Headless when asked for, or when there is no display to open a window on: raylib takes the
    /// whole process down if it cannot reach one.
    /// </summary>
    public static BackendChoice Decide(bool headlessRequested, string? display, string? waylandDisplay)
    {
        if (headlessRequested) return new(true, "--headless was given");
        if (!string.IsNullOrEmpty(display)) return new(false, $"display {display}");
        if (!string.IsNullOrEmpty(waylandDisplay)) return new(false, $"Wayland display {waylandDisplay}");
        return new(true, "no display (DISPLAY and WAYLAND_DISPLAY are unset)");
    }

    /// <summary>The decision for this process's environment.</summary>
    public static BackendChoice FromEnvironment(bool headlessRequested) =>
        !headlessRequested && !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
            ? new(false, "desktop window system")
            : Decide(headlessRequested, Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
