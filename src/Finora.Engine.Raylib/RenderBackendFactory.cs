using Finora.Engine.Rendering;

namespace Finora.Engine.Raylib;

/// <summary>Creates the backend a process runs on: the raylib window, or headless when there is no display.</summary>
public static class RenderBackendFactory
{
    /// <summary>
    /// The window backend unless <paramref name="headlessRequested"/> or no display is reachable;
    /// logs which backend was chosen and why.
    /// </summary>
    public static IRenderBackend Create(bool headlessRequested, RaylibWindowOptions? options = null)
    {
        var choice = BackendChoice.FromEnvironment(headlessRequested);
        options ??= new RaylibWindowOptions();
        if (choice.Headless)
        {
            Debug.Log($"Render backend: headless ({choice.Reason})");
            return new HeadlessRenderBackend(options.Width, options.Height);
        }
        Debug.Log($"Render backend: raylib window {options.Width}x{options.Height} ({choice.Reason})");
        return new RaylibRenderBackend(options);
    }
}
