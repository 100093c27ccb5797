namespace Finora.Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to the shape of the graphic on its object (its mesh,
/// whatever it is), through the stencil. <see cref="showMaskGraphic"/> decides whether that
/// graphic is itself drawn. Raycasts outside the shape miss everything below it.
/// </summary>
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter
{
    private bool _showMaskGraphic = true;

    public bool showMaskGraphic
    {
        get => _showMaskGraphic;
        set { _showMaskGraphic = value; UiChangeCounter.Value++; }
    }

    /// <summary>The graphic whose shape masks.</summary>
    public Graphic? graphic => GetComponent<Graphic>();

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>True when the mask clips: enabled on an active object with an active graphic.</summary>
    public bool MaskEnabled() => isActiveAndEnabled && graphic is { } g && g.isActiveAndEnabled;

    public override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    public override void OnEnable() => UiChangeCounter.Value++;

    public override void OnDisable() => UiChangeCounter.Value++;

    /// <summary>True when the screen point falls on a triangle of the mask graphic's mesh.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!MaskEnabled()) return true;
        var g = graphic!;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, sp, eventCamera, out var local)) return false;
        var vertices = g.Mesh.Vertices;
        var indices = g.Mesh.Indices;
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            if (InTriangle(local, vertices[indices[i]].position, vertices[indices[i + 1]].position, vertices[indices[i + 2]].position)) return true;
        }
        return false;
    }

    private static bool InTriangle(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // A triangle without area covers nothing (every point would be "on" it).
        if (MathF.Abs(Side(c, a, b)) < 1e-6f) return false;
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    private static float Side(Vector2 p, Vector3 a, Vector3 b) => (p.x - b.x) * (a.y - b.y) - (a.x - b.x) * (p.y - b.y);
}
