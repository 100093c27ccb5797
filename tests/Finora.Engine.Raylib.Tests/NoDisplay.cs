namespace Finora.Engine.Raylib.Tests;

/// <summary>Why window tests cannot run here, or null when a display is available.</summary>
public static class NoDisplay
{
    public static readonly string? Reason = BackendChoice.FromEnvironment(false) is { Headless: true } choice
        ? $"needs a display ({choice.Reason}); scripts/test.sh runs these under xvfb-run"
        : null;
}

/// <summary>A test that opens the raylib window; skipped with the reason when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (NoDisplay.Reason != null) Skip = NoDisplay.Reason;
    }
}

/// <summary>A table of window cases; skipped with the reason when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (NoDisplay.Reason != null) Skip = NoDisplay.Reason;
    }
}
