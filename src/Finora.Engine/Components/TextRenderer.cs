using Finora.Engine.Rendering;

namespace Finora.Engine.Components;

/// <summary>World-space text at its transform; <see cref="fontSize"/> is in world units (scaled by the transform).</summary>
public sealed class TextRenderer : Renderer
{
    public string text { get; set; } = "";

    /// <summary>The font; null lets the backend use its default font.</summary>
    public Font? font { get; set; }

    public float fontSize { get; set; } = 32f;

    public Color color { get; set; } = Color.white;

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    internal override void Draw(in CameraView view, List<DrawCommand> commands)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return;
        var t = transform;
        var at = view.WorldToPixel(t.position);
        var a = (int)alignment;
        commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            X = at.x,
            Y = at.y,
            Rotation = view.ScreenAngle(t.right),
            Color = color,
            Text = text,
            Font = font,
            FontSize = fontSize * MathF.Abs(t.lossyScale.y) * view.PixelsPerUnit,
            AlignX = (a % 3) * 0.5f,
            AlignY = (a / 3) * 0.5f,
        });
    }
}
