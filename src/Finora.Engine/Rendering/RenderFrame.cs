namespace Finora.Engine.Rendering;

/// <summary>Everything to paint for one frame, in order. Reused from frame to frame.</summary>
public sealed class RenderFrame
{
    public Color ClearColor = new(0.08f, 0.12f, 0.2f, 1f);

    /// <summary>The commands of the frame; cleared, not reallocated, each frame.</summary>
    public readonly List<DrawCommand> Commands = new(1024);

    public void Clear() => Commands.Clear();
}
