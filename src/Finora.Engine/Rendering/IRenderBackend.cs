namespace Finora.Engine.Rendering;

/// <summary>
/// The seam between the engine and a window system. The player loop calls, once per frame:
/// <see cref="PollEvents"/> (input into the engine's Input), then, after the frame's
/// behaviours, <see cref="Render"/>.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Short name for start-up lines ("headless", "raylib").</summary>
    string Name { get; }

    /// <summary>Current drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads window events and feeds them to the engine's Input.</summary>
    void PollEvents();

    /// <summary>Paints and presents the frame. When <paramref name="capturePath"/> is set,
    /// the frame is also written there as PNG (read before it is presented).</summary>
    void Render(RenderFrame frame, string? capturePath = null);

    /// <summary>Asks the window for a new size; headless backends just record it.</summary>
    void SetSize(int width, int height);
}
