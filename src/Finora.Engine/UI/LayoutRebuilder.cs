namespace Finora.Engine.UI;

/// <summary>
/// Runs layout on a subtree: horizontal sizes bottom-up, horizontal placement top-down, then the
/// same vertically. <see cref="MarkLayoutForRebuild"/> queues the outermost layout group around a
/// rectangle for the frame's layout phase.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private static readonly Dictionary<RectTransform, LayoutRebuilder> Pending = new(ReferenceEqualityComparer.Instance);
    private static readonly Stack<LayoutRebuilder> Pool = new();
    private static readonly List<Component> Scratch = new();

    private RectTransform? _root;

    public Transform transform => _root!;

    /// <summary>Layout roots queued for this frame's layout phase.</summary>
    internal static int PendingCount => Pending.Count;

    /// <summary>Queues the layout around <paramref name="rect"/>: the outermost chain of layout groups above it, else the rect itself if it controls layout.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyedInternal) return;
        var root = rect;
        for (var t = rect.parent as RectTransform; t is not null; t = t.parent as RectTransform)
        {
            if (!HasActive<ILayoutGroup>(t)) break;
            root = t;
        }
        if (ReferenceEquals(root, rect) && !HasActive<ILayoutController>(rect)) return;
        if (Pending.ContainsKey(root)) return;
        var rebuilder = Pool.Count > 0 ? Pool.Pop() : new LayoutRebuilder();
        rebuilder._root = root;
        if (CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(rebuilder)) Pending[root] = rebuilder;
        else
        {
            rebuilder._root = null;
            Pool.Push(rebuilder);
        }
    }

    /// <summary>Runs the whole layout of the subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        Rebuild(layoutRoot);
    }

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Layout && _root is not null) Rebuild(_root);
    }

    public void LayoutComplete()
    {
        if (_root is not null) Pending.Remove(_root);
        _root = null;
        Pool.Push(this);
    }

    public void GraphicUpdateComplete() { }

    public bool IsDestroyed() => _root is null || _root.IsDestroyedInternal;

    private static void Rebuild(RectTransform root)
    {
        CalculateInputs(root, horizontal: true);
        SetLayout(root, horizontal: true);
        CalculateInputs(root, horizontal: false);
        SetLayout(root, horizontal: false);
    }

    /// <summary>Children first, so a group sees its children's sizes.</summary>
    private static void CalculateInputs(RectTransform rect, bool horizontal)
    {
        if (!rect.gameObject.activeInHierarchy) return;
        if (HasActive<ILayoutGroup>(rect))
        {
            var children = rect.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i] is RectTransform child) CalculateInputs(child, horizontal);
            }
        }
        ForEachActive<ILayoutElement>(rect, e =>
        {
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        });
    }

    /// <summary>Self controllers first (they size the rect), then groups (they place children), then down the tree.</summary>
    private static void SetLayout(RectTransform rect, bool horizontal)
    {
        if (!rect.gameObject.activeInHierarchy) return;
        ForEachActive<ILayoutController>(rect, c =>
        {
            if (c is ILayoutSelfController) Apply(c, horizontal);
        });
        ForEachActive<ILayoutController>(rect, c =>
        {
            if (c is not ILayoutSelfController) Apply(c, horizontal);
        });
        var children = rect.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child) SetLayout(child, horizontal);
        }
    }

    private static void Apply(ILayoutController c, bool horizontal)
    {
        if (horizontal) c.SetLayoutHorizontal();
        else c.SetLayoutVertical();
    }

    private static bool HasActive<T>(Transform t) where T : class
    {
        var components = t.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && (components[i] is not Behaviour b || b.isActiveAndEnabled)) return true;
        }
        return false;
    }

    private static void ForEachActive<T>(Transform t, Action<T> action) where T : class
    {
        var components = t.gameObject.Components;
        // Copied: a controller may add or remove components.
        var start = Scratch.Count;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && (components[i] is not Behaviour b || b.isActiveAndEnabled)) Scratch.Add(components[i]);
        }
        var end = Scratch.Count;
        for (var i = start; i < end; i++)
        {
            try { action((Scratch[i] as T)!); }
            catch (Exception e) { Debug.LogException(e); }
        }
        Scratch.RemoveRange(start, end - start);
    }

    internal static void Reset()
    {
        Pending.Clear();
        Pool.Clear();
        Scratch.Clear();
    }
}
