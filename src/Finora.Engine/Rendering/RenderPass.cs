namespace Finora.Engine.Rendering;

/// <summary>
/// Builds a frame: collects enabled renderers of active objects depth first, orders them by
/// sorting layer, sorting order and hierarchy order, and lets each enabled camera (by depth;
/// the default view when there is none) turn them into draw commands. Objects hear when their
/// renderers' bounds come into or leave every view (renderers without bounds count as seen).
/// </summary>
internal static class RenderPass
{
    private struct Item
    {
        public Renderer Renderer;
        public int Layer;
        public int Order;
        public int Sequence;
    }

    private static Item[] _items = new Item[256];
    private static int _count;
    private static Camera[] _cameras = new Camera[4];
    private static int _pass;
    private static readonly List<Renderer> Visible = new(256);

    private static readonly Comparison<Item> ByDrawOrder = static (a, b) =>
    {
        var c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private static readonly Comparison<Camera> ByDepth = static (a, b) => a.depth.CompareTo(b.depth);

    public static void Build(RenderFrame frame, int width, int height)
    {
        frame.Clear();
        ReportHidden();
        Collect();
        UI.UiRenderPass.BeginFrame();
        var enabled = Camera.EnabledCameras;
        var cameraCount = enabled.Count;
        if (cameraCount == 0)
        {
            frame.ClearColor = RenderFrame.DefaultClearColor;
            DrawAll(CameraView.Default(width, height), null, -1, width, height, frame.Commands);
            UI.UiRenderPass.AppendForDefaultView(CameraView.Default(width, height), width, height, frame.Commands);
        }
        else
        {
            if (_cameras.Length < cameraCount) _cameras = new Camera[cameraCount * 2];
            enabled.CopyTo(_cameras);
            // A stable sort keeps enabling order among equal depths.
            StableSort.Sort(_cameras.AsSpan(0, cameraCount), ByDepth);
            frame.ClearColor = _cameras[0].backgroundColor;
            for (var i = 0; i < cameraCount; i++)
            {
                var camera = _cameras[i];
                DrawAll(camera.GetView(width, height), camera, camera.cullingMask, width, height, frame.Commands);
            }
            Array.Clear(_cameras, 0, cameraCount);
        }
        UI.UiRenderPass.AppendOverlays(width, height, frame.Commands);
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    private static void Collect()
    {
        _count = 0;
        if (Renderer.LiveCount <= 0) return;
        var roots = SceneGraph.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
        _items.AsSpan(0, _count).Sort(ByDrawOrder);
    }

    private static void Collect(GameObject go)
    {
        if (!go.ActiveInHierarchyInternal) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Renderer r || !r.Live) continue;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_count] = new Item { Renderer = r, Layer = r.sortingLayerID, Order = r.sortingOrder, Sequence = _count };
            _count++;
        }
        var children = go.transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].gameObject);
    }

    /// <summary>
    /// The renderers a view sees; with a camera, its camera and world canvases go in between them
    /// by sorting layer and order (a canvas after the renderers of its own layer and order).
    /// </summary>
    private static void DrawAll(in CameraView view, Camera? camera, int cullingMask, int width, int height, List<DrawCommand> commands)
    {
        if (camera is not null) UI.UiRenderPass.BeginCamera(camera, cullingMask);
        for (var i = 0; i < _count; i++)
        {
            var item = _items[i];
            if (camera is not null) UI.UiRenderPass.AppendCameraCanvasesBefore(item.Layer, item.Order, width, height, commands);
            var r = item.Renderer;
            if ((cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            try
            {
                if (!r.TryGetBounds(out var bounds) || view.Sees(bounds)) Seen(r);
                r.Draw(view, commands);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (camera is not null) UI.UiRenderPass.EndCamera(width, height, commands);
    }

    /// <summary>A renderer in a view this pass: its object hears OnBecameVisible the first time.</summary>
    private static void Seen(Renderer r)
    {
        r.SeenPass = _pass;
        if (r.VisibleState) return;
        r.VisibleState = true;
        if (!r.InVisibleList) Visible.Add(r);
        r.InVisibleList = true;
        ObjectHooks.Send(r.OwnerOrNull, ObjectHook.BecameVisible);
    }

    /// <summary>
    /// Starts a pass: renderers that no camera saw in the last one leave the visible set and their
    /// objects hear OnBecameInvisible (renderers disabled meanwhile already told theirs).
    /// </summary>
    private static void ReportHidden()
    {
        var last = _pass++;
        for (var i = Visible.Count - 1; i >= 0; i--)
        {
            var r = Visible[i];
            if (r.VisibleState && r.SeenPass == last && r.Live) continue;
            Visible[i] = Visible[^1];
            Visible.RemoveAt(Visible.Count - 1);
            r.InVisibleList = false;
            if (!r.VisibleState) continue;
            r.VisibleState = false;
            ObjectHooks.Send(r.OwnerOrNull, ObjectHook.BecameInvisible);
        }
    }
}
