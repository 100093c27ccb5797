/*
 * Turns the shape settings into one draw command in pixel coordinates for each Draw call.
 * Rectangle and circle sizes are multiplied by the transform's scale and the view's pixels per
 * unit, but thickness only by the latter. TryGetBounds is not overridden, so culling treats these
 * shapes as in view.
 */
using Finora.Engine.Rendering;

namespace Finora.Engine.Components;

/// <summary>Draws a debug rectangle, circle or line at its transform. Sizes are in world units.</summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind shape { get; set; } = ShapeKind.Rect;

    public Color color { get; set; } = Color.white;

    /// <summary>Rectangle size, centred on the transform.</summary>
    public Vector2 size { get; set; } = new(100f, 100f);

    public float radius { get; set; } = 50f;

    /// <summary>Line end point in the transform's local space.</summary>
    public Vector3 lineEnd { get; set; } = new(100f, 0f, 0f);

    /// <summary>Line and outline width in world units.</summary>
    public float thickness { get; set; } = 2f;

    internal override void Draw(in CameraView view, List<DrawCommand> commands)
    {
        var t = transform;
        var at = view.WorldToPixel(t.position);
        var scale = t.lossyScale;
        var ppu = view.PixelsPerUnit;
        if (shape == ShapeKind.Line)
        {
            // TransformPoint already applies rotation and scale to the end point, so the command
            // carries neither.
            var end = view.WorldToPixel(t.TransformPoint(lineEnd));
            commands.Add(new DrawCommand { Kind = DrawKind.Line, X = at.x, Y = at.y, X2 = end.x, Y2 = end.y, Thickness = thickness * ppu, Color = color });
            return;
        }
        if (shape == ShapeKind.Circle)
        {
            // Width holds the radius, and only the x scale counts: radius 50 at scale (-2, 1) and
            // 1 pixel per unit gives 100.
            commands.Add(new DrawCommand { Kind = DrawKind.Circle, X = at.x, Y = at.y, Width = radius * MathF.Abs(scale.x) * ppu, Color = color });
            return;
        }
        var width = size.x * MathF.Abs(scale.x) * ppu;
        var height = size.y * MathF.Abs(scale.y) * ppu;
        // X and Y are half a size back from the centre, and the origin leads back to it: centre
        // 400 and width 100 give X 350 and OriginX 50.
        commands.Add(new DrawCommand
        {
            Kind = shape == ShapeKind.RectOutline ? DrawKind.RectOutline : DrawKind.Rect,
            X = at.x - width / 2f,
            Y = at.y - height / 2f,
            Width = width,
            Height = height,
            OriginX = width / 2f,
            OriginY = height / 2f,
            Rotation = view.ScreenAngle(t.right),
            Thickness = thickness * ppu,
            Color = color,
        });
    }
}
