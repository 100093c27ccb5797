using Finora.Engine.Rendering;

namespace Finora.Engine.UI;

/// <summary>
/// Puts the canvases into a frame: camera and world canvases among their camera's renderers by
/// sorting layer and order, overlay canvases (and camera canvases without a camera) over
/// everything; canvases of one group in order of sorting layer, sorting order and enabling order.
/// </summary>
internal static class UiRenderPass
{
    private static readonly List<Canvas> Order = new();

    /// <summary>UI draw commands of the last frame built (mesh batches and text lines).</summary>
    public static int LastDrawCalls { get; private set; }

    private static int _drawCalls;

    /// <summary>Orders this frame's drawing canvases.</summary>
    public static void BeginFrame()
    {
        _drawCalls = 0;
        Order.Clear();
        var live = Canvas.LiveCanvases;
        for (var i = 0; i < live.Count; i++)
        {
            var c = live[i];
            c.renderOrder = -1;
            if (c.IsDestroyedInternal || !c.gameObject.activeInHierarchy || !c.DrawsItself) continue;
            Order.Add(c);
        }
        // A stable sort keeps enabling order among equals.
        StableSort.Sort(Order, ByOrder);
        for (var i = 0; i < Order.Count; i++) Order[i].renderOrder = i;
    }

    private static Camera? _camera;
    private static int _cullingMask;
    private static int _cursor;

    /// <summary>Starts putting the canvases of <paramref name="camera"/> between its renderers.</summary>
    public static void BeginCamera(Camera camera, int cullingMask)
    {
        _camera = camera;
        _cullingMask = cullingMask;
        _cursor = 0;
    }

    /// <summary>The camera's canvases that sort before a renderer of this sorting layer and order.</summary>
    public static void AppendCameraCanvasesBefore(int layer, int order, int width, int height, List<DrawCommand> commands)
    {
        while (_cursor < Order.Count)
        {
            var c = Order[_cursor];
            if (ForCamera(c))
            {
                var byLayer = c.sortingLayerID.CompareTo(layer);
                if (byLayer > 0 || byLayer == 0 && c.sortingOrder >= order) return;
                Append(c, _camera, width, height, commands);
            }
            _cursor++;
        }
    }

    /// <summary>The camera's canvases that sort after all its renderers.</summary>
    public static void EndCamera(int width, int height, List<DrawCommand> commands)
    {
        for (; _cursor < Order.Count; _cursor++)
        {
            if (ForCamera(Order[_cursor])) Append(Order[_cursor], _camera, width, height, commands);
        }
        _camera = null;
    }

    private static bool ForCamera(Canvas c) =>
        c.rootCanvas.renderMode != RenderMode.ScreenSpaceOverlay && ReferenceEquals(c.EventCamera, _camera)
        && (_cullingMask & (1 << c.gameObject.layer)) != 0;

    /// <summary>World canvases when the scene has no camera at all, through the default view.</summary>
    public static void AppendForDefaultView(CameraView view, int width, int height, List<DrawCommand> commands)
    {
        for (var i = 0; i < Order.Count; i++)
        {
            var c = Order[i];
            if (c.rootCanvas.renderMode != RenderMode.WorldSpace || c.EventCamera is not null) continue;
            var before = commands.Count;
            c.Batch.AppendDefaultView(view, width, height, commands);
            _drawCalls += commands.Count - before;
        }
    }

    /// <summary>Overlay canvases, and camera canvases that have no camera, over everything.</summary>
    public static void AppendOverlays(int width, int height, List<DrawCommand> commands)
    {
        for (var i = 0; i < Order.Count; i++)
        {
            var c = Order[i];
            var mode = c.rootCanvas.renderMode;
            if (mode == RenderMode.WorldSpace) continue;
            if (mode == RenderMode.ScreenSpaceCamera && c.EventCamera is not null) continue;
            Append(c, null, width, height, commands);
        }
        LastDrawCalls = _drawCalls;
    }

    private static void Append(Canvas c, Camera? camera, int width, int height, List<DrawCommand> commands)
    {
        var before = commands.Count;
        try { c.Batch.Append(camera, width, height, commands); }
        catch (Exception e) { Debug.LogException(e); }
        _drawCalls += commands.Count - before;
    }

    private static readonly Comparison<Canvas> ByOrder = Compare;

    private static int Compare(Canvas a, Canvas b)
    {
        var c = a.sortingLayerID.CompareTo(b.sortingLayerID);
        return c != 0 ? c : a.sortingOrder.CompareTo(b.sortingOrder);
    }

    internal static void Reset()
    {
        Order.Clear();
        _drawCalls = 0;
        LastDrawCalls = 0;
    }
}
