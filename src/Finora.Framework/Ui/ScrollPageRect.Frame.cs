namespace Rk.Assets.Scripts.LuaCall;

// The per-frame step, the bounds, the normalized position and the scroll bars.
public partial class ScrollPageRect
{
    /// <summary>(horizontal, vertical) position: 0 when the view shows the content's left / bottom end, 1 its right / top end.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    [System.Text.Json.Serialization.JsonIgnore]
    public float horizontalNormalizedPosition
    {
        get => ReadNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    [System.Text.Json.Serialization.JsonIgnore]
    public float verticalNormalizedPosition
    {
        get => ReadNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// The frame's movement, after every frame update: the spring onto the page (or the glide of a
    /// released content), the velocity of a drag, the change report, the scroll bars, the end of a
    /// page turn once the content has settled and its gesture has ended, and the movement-type rule.
    /// </summary>
    public override void LateUpdate()
    {
        var c = content;
        if (c == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        // A frame without time moves nothing: the spring and the drag's velocity would divide by it (NaN).
        if (dt > 0f)
        {
            if (!m_Dragging && (offset != Vector2.zero || m_Velocity != Vector2.zero))
            {
                var position = ScrollGeometry.ReleasedStep(c!.anchoredPosition, offset, ref m_Velocity, m_MovementType == MovementType.Elastic,
                    m_Elasticity, m_Inertia, m_DecelerationRate, dt);
                if (m_MovementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - c.anchoredPosition);
                    position += offset;
                    // Content stopped at the page's edge keeps no speed into it (a turn's speed would hold the turn open).
                    if (offset.x != 0f) m_Velocity.x = 0f;
                    if (offset.y != 0f) m_Velocity.y = 0f;
                }
                SetContentAnchoredPosition(position);
            }
            if (m_Dragging && m_Inertia)
            {
                var dragVelocity = (c!.anchoredPosition - m_PrevPosition) / dt;
                m_Velocity = Vector2.Lerp(m_Velocity, dragVelocity, dt * 10f);
            }
        }
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || c!.anchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        // A turn lasts for the rest of its gesture and until the content has nearly stopped.
        if (!m_Dragging && m_Velocity.magnitude <= 50f) m_OnTurnPage = false;
        CalculateMovementType();
    }

    /// <summary>
    /// The view's box and the content's box in the view's space (a content smaller than the view
    /// counts as the view's size, placed by its pivot), then the page tables.
    /// </summary>
    protected void UpdateBounds()
    {
        var view = viewRect.rect;
        m_ViewBounds = new Bounds((Vector3)view.center, (Vector3)view.size);
        m_ContentBounds = GetBounds();
        var c = content;
        if (c == null) return;
        m_ContentBounds = ScrollGeometry.FitToView(m_ContentBounds, m_ViewBounds, c!.pivot);
        RecalculatePage();
    }

    private Bounds GetBounds()
    {
        var c = content;
        return c == null ? default : ScrollGeometry.ContentBoundsInView(c!, viewRect, m_Corners);
    }

    /// <summary>Remembers the position and boxes the next change report compares against.</summary>
    protected void UpdatePrevData()
    {
        var c = content;
        m_PrevPosition = c == null ? Vector2.zero : c!.anchoredPosition;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    private float ReadNormalizedPosition(int axis)
    {
        UpdateBounds();
        return ScrollGeometry.NormalizedPosition(m_ContentBounds, m_ViewBounds, axis);
    }

    /// <summary>Moves the content so that the axis's normalized position is <paramref name="value"/>; moves of 0.01 or less (and NaN) are not applied.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        var c = content;
        if (c == null || float.IsNaN(value)) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var local = c!.localPosition;
        var next = local[axis] + ScrollGeometry.ShiftToNormalized(m_ContentBounds, m_ViewBounds, axis, value);
        if (MathF.Abs(local[axis] - next) <= 0.01f) return;
        local[axis] = next;
        c.localPosition = local;
        m_Velocity[axis] = 0f;
        UpdateBounds();
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        var h = horizontalScrollbar;
        if (h != null)
        {
            h!.size = m_ContentBounds.size.x > 0f ? Mathf.Clamp01((m_ViewBounds.size.x - MathF.Abs(offset.x)) / m_ContentBounds.size.x) : 1f;
            // Without notice: the bar's listener would move the content back inside 0..1 and cut a stretch short.
            h.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        var v = verticalScrollbar;
        if (v != null)
        {
            v!.size = m_ContentBounds.size.y > 0f ? Mathf.Clamp01((m_ViewBounds.size.y - MathF.Abs(offset.y)) / m_ContentBounds.size.y) : 1f;
            v.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private bool HScrollingNeeded => m_ContentBounds.size.x > m_ViewBounds.size.x + 0.01f;

    private bool VScrollingNeeded => m_ContentBounds.size.y > m_ViewBounds.size.y + 0.01f;

    private void UpdateScrollbarVisibility()
    {
        var changed = ShowScrollbar(verticalScrollbar, m_VerticalScrollbarVisibility, m_Vertical, VScrollingNeeded);
        changed |= ShowScrollbar(horizontalScrollbar, m_HorizontalScrollbarVisibility, m_Horizontal, HScrollingNeeded);
        // A bar that came or went changes the room the view may take.
        if (changed) SetDirty();
    }

    /// <summary>Permanent bars show while their axis is allowed, the others while their axis needs scrolling; true when the bar's state changed.</summary>
    private static bool ShowScrollbar(Scrollbar? bar, ScrollbarVisibility visibility, bool allowed, bool needed)
    {
        if (bar == null) return false;
        var show = visibility == ScrollbarVisibility.Permanent ? allowed : needed;
        if (bar!.gameObject.activeSelf == show) return false;
        bar.gameObject.SetActive(show);
        return true;
    }
}
