namespace Finora.Engine.UI;

/// <summary>Keeps its own rectangle at <see cref="aspectRatio"/> (width / height), sized from one of its sides or from its parent.</summary>
public sealed class AspectRatioFitter : UIBehaviour, ILayoutSelfController
{
    /// <summary>Which size the other follows.</summary>
    public enum AspectMode
    {
        None,
        /// <summary>The height follows the width.</summary>
        WidthControlsHeight,
        /// <summary>The width follows the height.</summary>
        HeightControlsWidth,
        /// <summary>As large as fits inside the parent, centred.</summary>
        FitInParent,
        /// <summary>As small as covers the parent, centred.</summary>
        EnvelopeParent,
    }

    private AspectMode _aspectMode;
    private float _aspectRatio = 1f;

    public AspectMode aspectMode { get => _aspectMode; set { if (_aspectMode != value) { _aspectMode = value; SetDirty(); } } }

    /// <summary>Width divided by height; kept between 0.001 and 1000.</summary>
    public float aspectRatio
    {
        get => _aspectRatio;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0.001f, 1000f) : 1f;
            if (_aspectRatio == v) return;
            _aspectRatio = v;
            SetDirty();
        }
    }

    public override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    public override void OnEnable() => SetDirty();

    public override void OnDisable() => SetDirty();

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected override void OnTransformParentChanged() => SetDirty();

    public void SetLayoutHorizontal() => Fit();

    public void SetLayoutVertical() => Fit();

    private void Fit()
    {
        if (!IsActive()) return;
        var rt = (RectTransform)transform;
        switch (_aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectTransformAxis.Vertical, rt.rect.width / _aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectTransformAxis.Horizontal, rt.rect.height * _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                if (rt.parent is not RectTransform parent) return;
                var size = parent.rect.size;
                var parentWider = size.y * _aspectRatio < size.x;
                // Fit follows the parent's narrower side, envelope its wider one.
                var target = parentWider == (_aspectMode == AspectMode.FitInParent)
                    ? new Vector2(size.y * _aspectRatio, size.y)
                    : new Vector2(size.x, size.x / _aspectRatio);
                rt.anchorMin = Vector2.zero;
                rt.anchorMax = Vector2.one;
                rt.anchoredPosition = Vector2.zero;
                rt.sizeDelta = target - size;
                break;
        }
    }

    private void SetDirty()
    {
        if (OwnerOrNull is not null && IsActive() && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
