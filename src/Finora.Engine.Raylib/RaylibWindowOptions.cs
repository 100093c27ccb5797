namespace Finora.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record RaylibWindowOptions
{
    public string Title { get; init; } = "Finora";

    /// <summary>Initial window size; the 1920x1080 design space is scaled into it by the camera.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>
    /// Frames per second raylib paces presentation to; 0 (the default) leaves pacing to
    /// <see cref="EngineHost.Run"/>, which follows <see cref="Application.targetFrameRate"/> (60 unless set),
    /// and lets stepped runs go as fast as they can.
    /// </summary>
    public int TargetFps { get; init; }

    /// <summary>Counts the GL draw calls of each frame (<see cref="RaylibRenderBackend.GlDrawCalls"/>), for tests.</summary>
    internal bool CountDrawCalls { get; init; }
}
