namespace Finora.Engine.UI;

/// <summary>
/// The two rebuild queues of the UI: layout (prelayout, layout, postlayout; parents before
/// children) and graphics (prerender, late prerender). Each element is queued at most once per
/// frame; the frame's UI step empties both. Elements queued while a queue runs wait for the next frame.
/// </summary>
public static class CanvasUpdateRegistry
{
    private static readonly RebuildQueue Layout = new();
    private static readonly RebuildQueue Graphics = new();
    private static bool _layoutRunning;
    private static bool _graphicsRunning;

    private static readonly Comparison<ICanvasElement> ParentsFirst = static (a, b) => Depth(a.transform).CompareTo(Depth(b.transform));

    /// <summary>Queues an element for the layout phases; false when it is already queued or layout is running.</summary>
    public static bool TryRegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        return !_layoutRunning && Layout.Add(element);
    }

    public static void RegisterCanvasElementForLayoutRebuild(ICanvasElement element)
    {
        if (_layoutRunning)
        {
            Debug.LogError($"UI: {element} was queued for a layout rebuild while layout rebuilds run");
            return;
        }
        TryRegisterCanvasElementForLayoutRebuild(element);
    }

    /// <summary>Queues an element for the graphic phases; false when it is already queued or graphics are being rebuilt.</summary>
    public static bool TryRegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        return !_graphicsRunning && Graphics.Add(element);
    }

    public static void RegisterCanvasElementForGraphicRebuild(ICanvasElement element)
    {
        if (_graphicsRunning)
        {
            Debug.LogError($"UI: {element} was queued for a graphic rebuild while graphic rebuilds run");
            return;
        }
        TryRegisterCanvasElementForGraphicRebuild(element);
    }

    /// <summary>Drops an element from both queues.</summary>
    public static void UnRegisterCanvasElementForRebuild(ICanvasElement element)
    {
        if (element is null) return;
        Layout.Remove(element);
        Graphics.Remove(element);
    }

    public static bool IsRebuildingLayout() => _layoutRunning;

    public static bool IsRebuildingGraphics() => _graphicsRunning;

    /// <summary>Elements waiting in the layout and graphic queues.</summary>
    internal static int PendingLayout => Layout.Count;
    internal static int PendingGraphics => Graphics.Count;

    /// <summary>Runs every phase on the queued elements and empties the queues.</summary>
    internal static void PerformUpdate()
    {
        if (Layout.Count > 0)
        {
            _layoutRunning = true;
            try
            {
                Layout.DropDestroyed();
                Layout.Sort(ParentsFirst);
                for (var phase = CanvasUpdate.Prelayout; phase <= CanvasUpdate.PostLayout; phase++) Layout.RebuildAll(phase);
                Layout.CompleteAll(layout: true);
            }
            finally
            {
                Layout.Clear();
                _layoutRunning = false;
            }
        }
        if (Graphics.Count > 0)
        {
            _graphicsRunning = true;
            try
            {
                Graphics.DropDestroyed();
                for (var phase = CanvasUpdate.PreRender; phase < CanvasUpdate.MaxUpdateValue; phase++) Graphics.RebuildAll(phase);
                Graphics.CompleteAll(layout: false);
            }
            finally
            {
                Graphics.Clear();
                _graphicsRunning = false;
            }
        }
    }

    private static int Depth(Transform t)
    {
        var depth = 0;
        for (var p = t.parent; p is not null; p = p.parent) depth++;
        return depth;
    }

    internal static void Reset()
    {
        Layout.Clear();
        Graphics.Clear();
        _layoutRunning = false;
        _graphicsRunning = false;
    }

    /// <summary>An ordered set of elements that reuses its storage.</summary>
    private sealed class RebuildQueue
    {
        private readonly List<ICanvasElement> _items = new();
        private readonly HashSet<ICanvasElement> _members = new(ReferenceEqualityComparer.Instance);

        public int Count => _items.Count;

        public bool Add(ICanvasElement e)
        {
            if (!_members.Add(e)) return false;
            _items.Add(e);
            return true;
        }

        public void Remove(ICanvasElement e)
        {
            if (_members.Remove(e)) _items.Remove(e);
        }

        public void Clear()
        {
            _items.Clear();
            _members.Clear();
        }

        /// <summary>Stable: elements at one depth keep the order they were queued in.</summary>
        public void Sort(Comparison<ICanvasElement> comparison) => Rendering.StableSort.Sort(_items, comparison);

        public void DropDestroyed()
        {
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                if (Alive(_items[i])) continue;
                // A layout rebuilder of a destroyed root still goes back to its pool.
                if (_items[i] is LayoutRebuilder rebuilder) rebuilder.LayoutComplete();
                _items.RemoveAt(i);
            }
        }

        public void RebuildAll(CanvasUpdate phase)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var e = _items[i];
                if (!Alive(e)) continue;
                try { e.Rebuild(phase); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        }

        public void CompleteAll(bool layout)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                try
                {
                    if (layout) _items[i].LayoutComplete();
                    else _items[i].GraphicUpdateComplete();
                }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        }

        private static bool Alive(ICanvasElement e)
        {
            try { return !e.IsDestroyed() && e.transform is not null; }
            catch (Exception) { return false; }
        }
    }
}
