namespace Finora.Engine.UI;

/// <summary>The enabled graphics of each canvas, for raycasters.</summary>
public static class GraphicRegistry
{
    private static readonly Dictionary<Canvas, List<Graphic>> ByCanvas = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Graphic> Empty = new();

    /// <summary>Graphics registered on a canvas, in registration order (the live list; do not change it).</summary>
    public static IList<Graphic> GetGraphicsForCanvas(Canvas canvas) =>
        canvas is not null && ByCanvas.TryGetValue(canvas, out var list) ? list : Empty;

    /// <summary>Graphics of a canvas with <see cref="Graphic.raycastTarget"/> set, into <paramref name="results"/>.</summary>
    public static void GetRaycastableGraphicsForCanvas(Canvas canvas, List<Graphic> results)
    {
        results.Clear();
        foreach (var g in GetGraphicsForCanvas(canvas))
        {
            if (g.raycastTarget) results.Add(g);
        }
    }

    public static void RegisterGraphicForCanvas(Canvas canvas, Graphic graphic)
    {
        if (canvas is null || graphic is null) return;
        if (!ByCanvas.TryGetValue(canvas, out var list)) ByCanvas[canvas] = list = new List<Graphic>();
        if (!list.Contains(graphic)) list.Add(graphic);
    }

    public static void UnregisterGraphicForCanvas(Canvas canvas, Graphic graphic)
    {
        if (canvas is null || graphic is null || !ByCanvas.TryGetValue(canvas, out var list)) return;
        list.Remove(graphic);
        if (list.Count == 0) ByCanvas.Remove(canvas);
    }

    internal static void Reset() => ByCanvas.Clear();
}
