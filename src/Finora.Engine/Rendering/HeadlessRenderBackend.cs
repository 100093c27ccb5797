namespace Finora.Engine.Rendering;

/// <summary>
/// A backend without a window: keeps a copy of the last frame's commands for tests and can
/// write a capture through <see cref="SoftwareRasterizer"/>.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private int _width;
    private int _height;

    public HeadlessRenderBackend(int width = 1920, int height = 1080)
    {
        SetSize(width, height);
    }

    public string Name => "headless";

    public int Width => _width;
    public int Height => _height;

    public bool CloseRequested { get; private set; }

    /// <summary>Commands of the last rendered frame (a copy, reused).</summary>
    public List<DrawCommand> LastCommands { get; } = new(1024);

    public Color LastClearColor { get; private set; }

    /// <summary>Frames rendered so far.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Makes the real-time loop stop, as closing a window would.</summary>
    public void RequestClose() => CloseRequested = true;

    public void PollEvents() { }

    public void Render(RenderFrame frame, string? capturePath = null)
    {
        RenderStats.Count(frame.Commands);
        LastCommands.Clear();
        LastCommands.AddRange(frame.Commands);
        LastClearColor = frame.ClearColor;
        FramesRendered++;
        if (capturePath is not null)
        {
            try { SoftwareRasterizer.WritePng(frame, _width, _height, capturePath); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"size must be positive, got {width}x{height}");
        _width = width;
        _height = height;
    }

    public void Dispose() { }
}
