namespace Finora.Engine.UI;

/// <summary>
/// Base of components that place and size their children. It is also a layout element: its
/// sizes are those its children need, plus <see cref="padding"/>.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    /// <summary>The children laid out this pass: active, not ignoring layout, in sibling order.</summary>
    protected readonly List<RectTransform> rectChildren = new();

    public RectOffset padding
    {
        get => _padding;
        set { _padding = value ?? new RectOffset(); SetDirty(); }
    }

    /// <summary>Where children sit when they need less room than there is.</summary>
    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set { _childAlignment = value; SetDirty(); }
    }

    protected RectTransform rectTransform => (RectTransform)transform;

    public override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    /// <summary>Collects the children to lay out; subclasses then compute the horizontal sizes.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.gameObject.activeInHierarchy) continue;
            if (Ignores(rt)) continue;
            rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public virtual float minWidth => _totalMin.x;
    public virtual float preferredWidth => _totalPreferred.x;
    public virtual float flexibleWidth => _totalFlexible.x;
    public virtual float minHeight => _totalMin.y;
    public virtual float preferredHeight => _totalPreferred.y;
    public virtual float flexibleHeight => _totalFlexible.y;
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin = With(_totalMin, axis, totalMin);
        _totalPreferred = With(_totalPreferred, axis, totalPreferred);
        _totalFlexible = With(_totalFlexible, axis, totalFlexible);
    }

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.y) : new Vector2(v.x, value);

    /// <summary>Fraction of the free room placed before the children on an axis (0 start, 0.5 centre, 1 end).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Where children that need <paramref name="requiredSpaceWithoutPadding"/> start, by the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        var available = rectTransform.rect.size[axis];
        var surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the top-left along an axis, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        if (rect is null) return;
        PrepareChild(rect);
        pos = UiLog.CleanFinite(pos, this, "child position");
        var anchored = rect.anchoredPosition;
        anchored[axis] = axis == 0 ? pos + rect.sizeDelta[axis] * rect.pivot[axis] : -pos - rect.sizeDelta[axis] * (1f - rect.pivot[axis]);
        if (anchored != rect.anchoredPosition) rect.anchoredPosition = anchored;
    }

    /// <summary>Places and sizes a child along an axis.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect is null) return;
        PrepareChild(rect);
        size = UiLog.CleanSize(size, this, "child size");
        var sizeDelta = rect.sizeDelta;
        sizeDelta[axis] = size;
        if (sizeDelta != rect.sizeDelta) rect.sizeDelta = sizeDelta;
        SetChildAlongAxis(rect, axis, pos);
    }

    /// <summary>Laid-out children hang from the top-left corner.</summary>
    protected static void PrepareChild(RectTransform rect)
    {
        if (rect.anchorMin != Vector2.up) rect.anchorMin = Vector2.up;
        if (rect.anchorMax != Vector2.up) rect.anchorMax = Vector2.up;
    }

    public override void OnEnable() => SetDirty();

    public override void OnDisable() => SetDirty();

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected override void OnTransformChildrenChanged() => SetDirty();

    /// <summary>Queues this group's layout.</summary>
    protected void SetDirty()
    {
        if (OwnerOrNull is null || !IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    private static bool Ignores(RectTransform rt)
    {
        var components = rt.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer { ignoreLayout: true } && (components[i] is not Behaviour b || b.isActiveAndEnabled)) return true;
        }
        return false;
    }
}
