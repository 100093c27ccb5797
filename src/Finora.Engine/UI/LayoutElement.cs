/*
 * Holds hand-set layout sizes as plain values, and each setter or enable change queues a layout
 * rebuild through SetDirty so the new values get read.
 */
namespace Finora.Engine.UI;

/// <summary>Overrides the layout sizes of its object (values below zero leave a size to the other elements).</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1f, _minHeight = -1f, _preferredWidth = -1f, _preferredHeight = -1f, _flexibleWidth = -1f, _flexibleHeight = -1f;
    /// <summary>
    /// Above the 0 that Image and LayoutGroup report, so a preferredWidth of 200 here beats an
    /// Image's 64, while -1 leaves the 64.
    /// </summary>
    private int _layoutPriority = 1;

    /// <summary>The layout group above places and sizes this object no more.</summary>
    public bool ignoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; SetDirty(); } }
    public float minWidth { get => _minWidth; set { _minWidth = value; SetDirty(); } }
    public float minHeight { get => _minHeight; set { _minHeight = value; SetDirty(); } }
    public float preferredWidth { get => _preferredWidth; set { _preferredWidth = value; SetDirty(); } }
    public float preferredHeight { get => _preferredHeight; set { _preferredHeight = value; SetDirty(); } }
    public float flexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; SetDirty(); } }
    public float flexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; SetDirty(); } }
    public int layoutPriority { get => _layoutPriority; set { _layoutPriority = value; SetDirty(); } }

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public override void OnEnable() => SetDirty();

    /// <summary>
    /// LayoutGroup skips disabled ignorers, so a rebuild is needed for it to take the child back.
    /// </summary>
    public override void OnDisable() => SetDirty();

    private void SetDirty()
    {
        // Without an owner or a RectTransform the value is only stored; OnEnable queues the layout
        // later.
        if (OwnerOrNull is not null && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
