/*
 * Measures its RectTransform through LayoutUtility and resizes it when the SetLayout methods are
 * called, one axis each. Mode changes, enabling and dimension changes do not resize directly; they
 * go through SetDirty, which asks LayoutRebuilder for a rebuild.
 */
namespace Finora.Engine.UI;

/// <summary>Sizes its own rectangle to its minimum or preferred layout size, per axis.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    /// <summary>What an axis is sized to.</summary>
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode horizontalFit { get => _horizontalFit; set { _horizontalFit = value; SetDirty(); } }

    public FitMode verticalFit { get => _verticalFit; set { _verticalFit = value; SetDirty(); } }

    public override void Awake()
    {
        // Fit casts the transform to RectTransform, so one is added when missing.
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    public override void OnEnable() => SetDirty();

    public override void OnDisable() => SetDirty();

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = (RectTransform)transform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        size = UiLog.CleanSize(size, this, axis == 0 ? "fitted width" : "fitted height");
        // Axis 0 is the width and 1 the height; the cast relies on RectTransformAxis using the
        // same numbers.
        rt.SetSizeWithCurrentAnchors((RectTransformAxis)axis, size);
    }

    private void SetDirty()
    {
        // The owner is tested first, so a mode set on a component without an owner is stored
        // without touching its transform.
        if (OwnerOrNull is not null && IsActive() && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
