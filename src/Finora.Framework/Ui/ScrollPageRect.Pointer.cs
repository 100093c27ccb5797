namespace Rk.Assets.Scripts.LuaCall;

// The pointer's handlers: drags stretch the content past the page and turn it; the wheel moves it.
public partial class ScrollPageRect
{
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_Velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        m_PointerStartLocalCursor = Vector2.zero;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var start))
            m_PointerStartLocalCursor = start;
        m_ContentStartPosition = content!.anchoredPosition;
        m_Dragging = true;
    }

    /// <summary>
    /// Follows the pointer; past the page edge an elastic content stretches, and a stretch of
    /// <see cref="m_SwitchPageSensitivity"/> turns the page. A drag whose begin-drag this widget
    /// did not take (or which a disable ended) is ignored.
    /// </summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || m_OnTurnPage) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        UpdateBounds();
        var c = content!;
        var position = m_ContentStartPosition + (localCursor - m_PointerStartLocalCursor);
        var offset = CalculateOffset(position - c.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            if (offset.x != 0f)
            {
                var stretch = ScrollGeometry.RubberDelta(offset.x, m_ViewBounds.size.x);
                position.x -= stretch;
                if (MathF.Abs(stretch) >= m_SwitchPageSensitivity) TurnPage(stretch);
            }
            if (offset.y != 0f)
            {
                var stretch = ScrollGeometry.RubberDelta(offset.y, m_ViewBounds.size.y);
                position.y -= stretch;
                if (MathF.Abs(stretch) >= m_SwitchPageSensitivity) TurnPage(stretch);
            }
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        m_Dragging = false;
    }

    /// <summary>The wheel moves the content by its delta times the sensitivity (a one-axis view takes the larger delta); it never turns a page.</summary>
    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = ScrollGeometry.WheelDelta(data.scrollDelta, m_Horizontal, m_Vertical);
        var c = content!;
        var position = c.anchoredPosition + delta * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - c.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Turns to the next page (<paramref name="delta"/> &gt; 0: the content was pulled leftwards or
    /// downwards) or the previous one, within the first and last page, and raises
    /// <see cref="onPageChanged"/>, also when an end keeps the index. Does nothing while a turn is in progress.
    /// </summary>
    public void TurnPage(float delta)
    {
        if (m_OnTurnPage) return;
        var last = LastPageIndex();
        m_PageIndex = delta > 0f ? Math.Min(last, m_PageIndex + 1) : Math.Max(0, m_PageIndex - 1);
        // Set before the listeners run, so that a listener turning again in its call does nothing.
        m_OnTurnPage = true;
        m_OnPageChanged.Invoke(m_PageIndex);
    }

    /// <summary>Moves the content on the allowed axes; a position that is not finite is refused with a warning.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var c = content!;
        var current = c.anchoredPosition;
        if (!m_Horizontal) position.x = current.x;
        if (!m_Vertical) position.y = current.y;
        if (!float.IsFinite(position.x) || !float.IsFinite(position.y))
        {
            if (!_warnedNotFinite) Debug.LogWarning($"ScrollPageRect \"{name}\": content position {position} is not finite; kept {current}");
            _warnedNotFinite = true;
            return;
        }
        if (position == current) return;
        c.anchoredPosition = position;
        UpdateBounds();
    }
}
