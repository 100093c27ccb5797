namespace Finora.Engine.UI.Events;

/// <summary>
/// The raycaster of a canvas: hits the canvas's drawn graphics that are raycast targets, contain
/// the pointer and pass every mask and filter above them, topmost (highest depth) first. Graphics
/// turned away from the camera are skipped unless <see cref="ignoreReversedGraphics"/> is off.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    private readonly List<Graphic> _candidates = new();
    private readonly List<Graphic> _hits = new();
    private Canvas? _canvas;

    private static readonly Comparison<Graphic> DepthDescending = static (a, b) => b.depth.CompareTo(a.depth);

    /// <summary>Skip graphics whose front faces away from the viewer.</summary>
    public bool ignoreReversedGraphics { get; set; } = true;

    /// <summary>The canvas on the same object.</summary>
    protected Canvas? canvas => _canvas == null ? (_canvas = GetComponent<Canvas>()) : _canvas;

    public override Camera? eventCamera => canvas == null ? null : canvas!.EventCamera;

    /// <summary>Overlay canvases sort by their sorting order; camera and world canvases by their camera.</summary>
    public override int sortOrderPriority
    {
        get
        {
            var c = canvas;
            if (c == null || c!.rootCanvas.renderMode != RenderMode.ScreenSpaceOverlay) return base.sortOrderPriority;
            return SortingCanvas(c).sortingOrder;
        }
    }

    public override int renderOrderPriority
    {
        get
        {
            var c = canvas;
            if (c == null || c!.rootCanvas.renderMode != RenderMode.ScreenSpaceOverlay) return base.renderOrderPriority;
            return SortingCanvas(c).renderOrder;
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (c == null || !c!.isActiveAndEnabled) return;
        var cam = eventCamera;
        var position = eventData.position;
        if (position.x < 0f || position.y < 0f || position.x > Screen.width || position.y > Screen.height) return;

        _hits.Clear();
        GraphicRegistry.GetRaycastableGraphicsForCanvas(c, _candidates);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var g = _candidates[i];
            if (IsHit(g, position, cam)) _hits.Add(g);
        }
        _candidates.Clear();
        if (_hits.Count > 1) _hits.Sort(DepthDescending);

        var sorting = SortingCanvas(c);
        for (var i = 0; i < _hits.Count; i++)
        {
            var g = _hits[i];
            var t = g.transform;
            if (ignoreReversedGraphics && IsReversed(t, cam)) continue;
            var distance = 0f;
            var world = new Vector3(position.x, position.y, 0f);
            if (cam != null && RectTransformUtility.ScreenPointToWorldPointInRectangle(g.rectTransform, position, cam, out world))
            {
                var camPos = cam!.transform.position;
                distance = Vector3.Dot(world - camPos, cam.transform.forward);
                if (distance < 0f) continue;
            }
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = distance,
                screenPosition = position,
                index = resultAppendList.Count,
                depth = g.depth,
                sortingLayer = sorting.sortingLayerID,
                sortingOrder = sorting.sortingOrder,
                worldPosition = world,
                worldNormal = t.rotation * Vector3.back,
            });
        }
        _hits.Clear();
    }

    /// <summary>A drawn raycast target under the point, through its masks and filters.</summary>
    private static bool IsHit(Graphic g, Vector2 position, Camera? cam) =>
        g.raycastTarget && g.depth != -1 && !g.canvasRenderer.cull && g.Raycast(position, cam);

    /// <summary>The canvas whose sorting applies: the nearest one at or above that is a root or overrides sorting.</summary>
    private static Canvas SortingCanvas(Canvas c)
    {
        var current = c;
        while (!current.DrawsItself && current.ParentCanvas() is { } parent) current = parent;
        return current;
    }

    private static bool IsReversed(Transform t, Camera? cam)
    {
        var facing = t.rotation * Vector3.forward;
        var view = cam == null ? Vector3.forward : cam!.transform.forward;
        return Vector3.Dot(view, facing) <= 0f;
    }
}
