using Finora.Engine.Rendering;

namespace Finora.Engine.Components;

/// <summary>Draws a polyline through its positions, in world space or in the transform's local space.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];

    /// <summary>Line width at the first point, in world units.</summary>
    public float startWidth { get; set; } = 1f;

    /// <summary>Line width at the last point, in world units.</summary>
    public float endWidth { get; set; } = 1f;

    public Color startColor { get; set; } = Color.white;

    public Color endColor { get; set; } = Color.white;

    /// <summary>True: positions are world points; false: points in the transform's local space.</summary>
    public bool useWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop { get; set; }

    public int positionCount
    {
        get => _positions.Length;
        set => Array.Resize(ref _positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>Replaces every position (the count follows the array).</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = (Vector3[])positions.Clone();
    }

    internal override void Draw(in CameraView view, List<DrawCommand> commands)
    {
        var n = _positions.Length;
        if (n < 2) return;
        var segments = loop ? n : n - 1;
        var ppu = view.PixelsPerUnit;
        for (var i = 0; i < segments; i++)
        {
            var a = view.WorldToPixel(World(_positions[i]));
            var b = view.WorldToPixel(World(_positions[(i + 1) % n]));
            var f = segments == 1 ? 0f : (float)i / (segments - 1);
            commands.Add(new DrawCommand
            {
                Kind = DrawKind.Line,
                X = a.x,
                Y = a.y,
                X2 = b.x,
                Y2 = b.y,
                Thickness = Mathf.Lerp(startWidth, endWidth, f) * ppu,
                Color = Blend(startColor, endColor, f),
            });
        }
    }

    private static Color Blend(Color a, Color b, float f) =>
        new(a.r + (b.r - a.r) * f, a.g + (b.g - a.g) * f, a.b + (b.b - a.b) * f, a.a + (b.a - a.a) * f);

    private Vector3 World(Vector3 p) => useWorldSpace ? p : transform.TransformPoint(p);
}
