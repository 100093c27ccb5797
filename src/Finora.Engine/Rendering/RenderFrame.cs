namespace Finora.Engine.Rendering;

/// <summary>Everything to paint for one frame, in order. Reused from frame to frame.</summary>
public sealed class RenderFrame
{
    /// <summary>Background of frames drawn without a camera.</summary>
    public static Color DefaultClearColor => new(0.08f, 0.12f, 0.2f, 1f);

    public Color ClearColor = DefaultClearColor;

    /// <summary>The commands of the frame; cleared, not reallocated, each frame.</summary>
    public readonly List<DrawCommand> Commands = new(1024);

    public void Clear() => Commands.Clear();
}
