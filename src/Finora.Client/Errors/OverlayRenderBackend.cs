using Finora.Engine.Rendering;

namespace Finora.Client.Errors;

/// <summary>A render backend that paints an overlay's commands after the scene's, whatever the scene's cameras do.</summary>
internal sealed class OverlayRenderBackend(IRenderBackend inner, Action<List<DrawCommand>, int, int> overlay) : IRenderBackend
{
    /// <summary>The backend that paints.</summary>
    public IRenderBackend Inner => inner;

    public string Name => inner.Name;
    public int Width => inner.Width;
    public int Height => inner.Height;
    public bool CloseRequested => inner.CloseRequested;

    public void PollEvents() => inner.PollEvents();

    public void Render(RenderFrame frame, string? capturePath = null)
    {
        overlay(frame.Commands, inner.Width, inner.Height);
        inner.Render(frame, capturePath);
    }

    public void SetSize(int width, int height) => inner.SetSize(width, height);

    public void Dispose() => inner.Dispose();
}
