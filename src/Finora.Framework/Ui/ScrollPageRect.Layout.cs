namespace Rk.Assets.Scripts.LuaCall;

// The layout roles: an element without size preferences, a controller that sizes the view and the
// scroll bars, and a canvas element of the layout rebuild.
public partial class ScrollPageRect
{
    public virtual float minWidth => -1f;
    public virtual float preferredWidth => -1f;
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => -1f;
    public virtual float preferredHeight => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => -1;

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>Before layout: the cached scroll-bar data; after layout: the bounds, the scroll bars and the change baseline.</summary>
    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing != CanvasUpdate.PostLayout) return;
        UpdateBounds();
        UpdateScrollbars(Vector2.zero);
        UpdatePrevData();
        m_HasRebuiltLayout = true;
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    /// <summary>
    /// With an expanding scroll bar the view fills the widget, less the room of each shown bar
    /// (its size and spacing); the content is laid out again after each change of the view.
    /// </summary>
    public virtual void SetLayoutHorizontal()
    {
        if (!m_HSliderExpand && !m_VSliderExpand) return;
        var view = viewRect;
        var c = content;
        view.anchorMin = Vector2.zero;
        view.anchorMax = Vector2.one;
        view.sizeDelta = Vector2.zero;
        view.anchoredPosition = Vector2.zero;
        RebuildContentAndBounds(c);
        if (m_VSliderExpand && VScrollingNeeded)
        {
            view.sizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.sizeDelta.y);
            RebuildContentAndBounds(c);
        }
        if (m_HSliderExpand && HScrollingNeeded)
        {
            view.sizeDelta = new Vector2(view.sizeDelta.x, -(m_HSliderHeight + m_HorizontalScrollbarSpacing));
            RecomputeRawBounds();
        }
        // The horizontal bar's room may have made vertical scrolling needed.
        if (m_VSliderExpand && VScrollingNeeded && view.sizeDelta.x == 0f && view.sizeDelta.y < 0f)
            view.sizeDelta = new Vector2(-(m_VSliderWidth + m_VerticalScrollbarSpacing), view.sizeDelta.y);
    }

    /// <summary>Stretches each bar along the view, short of the other bar's room while that one shows.</summary>
    public virtual void SetLayoutVertical()
    {
        var h = m_HorizontalScrollbarRect;
        if (m_VSliderExpand && h != null)
        {
            h!.anchorMin = new Vector2(0f, h.anchorMin.y);
            h.anchorMax = new Vector2(1f, h.anchorMax.y);
            h.anchoredPosition = new Vector2(0f, h.anchoredPosition.y);
            h.sizeDelta = new Vector2(VScrollingNeeded ? -(m_VSliderWidth + m_VerticalScrollbarSpacing) : 0f, h.sizeDelta.y);
        }
        var v = m_VerticalScrollbarRect;
        if (m_HSliderExpand && v != null)
        {
            v!.anchorMin = new Vector2(v.anchorMin.x, 0f);
            v.anchorMax = new Vector2(v.anchorMax.x, 1f);
            v.anchoredPosition = new Vector2(v.anchoredPosition.x, 0f);
            v.sizeDelta = new Vector2(v.sizeDelta.x, HScrollingNeeded ? -(m_HSliderHeight + m_HorizontalScrollbarSpacing) : 0f);
        }
        RecomputeRawBounds();
    }

    /// <summary>Lays out the view and scroll bars now when no layout pass has run since the widget was enabled.</summary>
    protected void EnsureLayoutHasRebuilt()
    {
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    // The view may only be resized when it and the bars are the widget's own children.
    private void UpdateCachedData()
    {
        var self = transform;
        var h = horizontalScrollbar;
        var v = verticalScrollbar;
        m_HorizontalScrollbarRect = h == null ? null : h!.transform as RectTransform;
        m_VerticalScrollbarRect = v == null ? null : v!.transform as RectTransform;
        var children = viewRect.parent == self
            && (m_HorizontalScrollbarRect == null || m_HorizontalScrollbarRect.parent == self)
            && (m_VerticalScrollbarRect == null || m_VerticalScrollbarRect.parent == self);
        m_HSliderExpand = children && m_HorizontalScrollbarRect != null && m_HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = children && m_VerticalScrollbarRect != null && m_VerticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbarRect == null ? 0f : m_HorizontalScrollbarRect.rect.height;
        m_VSliderWidth = m_VerticalScrollbarRect == null ? 0f : m_VerticalScrollbarRect.rect.width;
    }

    private void RebuildContentAndBounds(RectTransform? c)
    {
        if (c != null) LayoutRebuilder.ForceRebuildLayoutImmediate(c!);
        RecomputeRawBounds();
    }

    // The boxes as they are, without the small-content adjustment or the page tables.
    private void RecomputeRawBounds()
    {
        var view = viewRect.rect;
        m_ViewBounds = new Bounds((Vector3)view.center, (Vector3)view.size);
        m_ContentBounds = GetBounds();
    }
}
