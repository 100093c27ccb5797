namespace Finora.Engine.UI.Widgets;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging, the wheel, scroll bars or code.
/// Elastic content pulled past its edge stretches like rubber and springs back when released;
/// clamped content stops at the edge; released content keeps its velocity (inertia) and slows by
/// <see cref="decelerationRate"/> per second. <see cref="onValueChanged"/> reports the normalized
/// position in every frame in which the content or either rectangle moved.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICanvasElement
{
    /// <summary>What happens at the content's edges.</summary>
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    /// <summary>When a scroll bar shows.</summary>
    public enum ScrollbarVisibility
    {
        Permanent = 0,
        AutoHide = 1,
        /// <summary>Hidden when not needed, and the viewport grows into its place.</summary>
        AutoHideAndExpandViewport = 2,
    }

    /// <summary>The value-changed event of a scroll rect: the normalized position.</summary>
    public class ScrollRectEvent : UIEvent<Vector2> { }

    private RectTransform? _content;
    private RectTransform? _viewport;
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;
    private readonly Action<float> _setHorizontal;
    private readonly Action<float> _setVertical;
    private readonly Vector3[] _corners = new Vector3[4];

    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    private Bounds _contentBounds;
    private Bounds _viewBounds;
    private Vector2 _velocity;
    private bool _dragging;
    private bool _scrolling;
    private Vector2 _prevPosition;
    private Bounds _prevContentBounds;
    private Bounds _prevViewBounds;
    private bool _hasRebuiltLayout;
    private Vector2 _viewportSizeDelta;
    private bool _viewportShrunk;

    public ScrollRect()
    {
        _setHorizontal = SetHorizontalNormalizedPosition;
        _setVertical = SetVerticalNormalizedPosition;
    }

    /// <summary>The scrolled rectangle (a child of the viewport).</summary>
    public RectTransform? content
    {
        get => _content == null ? null : _content;
        set => _content = value;
    }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float elasticity { get; set; } = 0.1f;

    /// <summary>Released content keeps moving and slows down.</summary>
    public bool inertia { get; set; } = true;

    /// <summary>Share of the velocity left after one second of free movement.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Content units moved per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 1f;

    /// <summary>The visible window; the scroll rect's own rectangle when unset.</summary>
    public RectTransform? viewport
    {
        get => _viewport == null ? null : _viewport;
        set
        {
            RestoreViewport();
            _viewport = value;
            SetDirty();
        }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => _horizontalScrollbar == null ? null : _horizontalScrollbar;
        set => SwapScrollbar(ref _horizontalScrollbar, value, _setHorizontal);
    }

    public Scrollbar? verticalScrollbar
    {
        get => _verticalScrollbar == null ? null : _verticalScrollbar;
        set => SwapScrollbar(ref _verticalScrollbar, value, _setVertical);
    }

    public ScrollbarVisibility horizontalScrollbarVisibility { get; set; }

    public ScrollbarVisibility verticalScrollbarVisibility { get; set; }

    /// <summary>Gap between the expanded viewport and the horizontal scroll bar.</summary>
    public float horizontalScrollbarSpacing { get; set; }

    /// <summary>Gap between the expanded viewport and the vertical scroll bar.</summary>
    public float verticalScrollbarSpacing { get; set; }

    public ScrollRectEvent onValueChanged { get; set; } = new();

    /// <summary>Content units per second.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>The rectangle the content is seen through.</summary>
    protected RectTransform viewRect => viewport ?? (RectTransform)transform;

    /// <summary>(horizontal, vertical) position, 0..1: 0 shows the left / bottom end, 1 the right / top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => ReadNormalized(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => ReadNormalized(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Enabled, on an active object and with content.</summary>
    public override bool IsActive() => base.IsActive() && content != null;

    /// <summary>Stops the content where it is.</summary>
    public virtual void StopMovement() => _velocity = Vector2.zero;

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    public override void OnEnable()
    {
        _horizontalScrollbar?.onValueChanged.AddListener(_setHorizontal);
        _verticalScrollbar?.onValueChanged.AddListener(_setVertical);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
    }

    public override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        _horizontalScrollbar?.onValueChanged.RemoveListener(_setHorizontal);
        _verticalScrollbar?.onValueChanged.RemoveListener(_setVertical);
        _dragging = false;
        _scrolling = false;
        _hasRebuiltLayout = false;
        _velocity = Vector2.zero;
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.PostLayout) return;
        UpdateBounds();
        UpdateScrollbars(Vector2.zero);
        UpdatePrevData();
        _hasRebuiltLayout = true;
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        _pointerStartLocalCursor = Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocalCursor);
        _contentStartPosition = content!.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        UpdateBounds();
        var position = _contentStartPosition + (localCursor - _pointerStartLocalCursor);
        var offset = CalculateOffset(position - content!.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.x != 0f) position.x -= ScrollGeometry.RubberDelta(offset.x, _viewBounds.size.x);
            if (offset.y != 0f) position.y -= ScrollGeometry.RubberDelta(offset.y, _viewBounds.size.y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>The wheel moves the content by its delta times the sensitivity; a wheel on a one-axis view moves that axis.</summary>
    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = ScrollGeometry.WheelDelta(data.scrollDelta, horizontal, vertical);
        if (data.IsScrolling()) _scrolling = true;
        var position = content!.anchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Moves the content on the allowed axes.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var c = content!;
        var current = c.anchoredPosition;
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if (!IsFinite(position))
        {
            UiLog.WarnOnce(this, "position", $"ScrollRect \"{name}\": content position {position} is not finite; kept {current}");
            return;
        }
        if (position == current) return;
        c.anchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>The frame's movement: spring back or glide, clamp, then report changes and show or hide the scroll bars.</summary>
    public override void LateUpdate()
    {
        var c = content;
        if (c == null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (dt > 0f)
        {
            if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
            {
                var smoothTime = _scrolling ? elasticity * 3f : elasticity;
                var position = ScrollGeometry.ReleasedStep(c!.anchoredPosition, offset, ref _velocity, movementType == MovementType.Elastic, smoothTime, inertia, decelerationRate, dt);
                if (movementType == MovementType.Clamped)
                {
                    offset = CalculateOffset(position - c.anchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && inertia)
            {
                var newVelocity = (c!.anchoredPosition - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10f);
            }
        }
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || c!.anchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
        _scrolling = false;
    }

    /// <summary>Lays out the viewport and scroll bars right away (the content changed size in code).</summary>
    protected void EnsureLayoutHasRebuilt()
    {
        if (!_hasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    private void UpdatePrevData()
    {
        _prevPosition = content == null ? Vector2.zero : content!.anchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        var h = horizontalScrollbar;
        if (h != null)
        {
            h!.size = _contentBounds.size.x > 0f ? Mathf.Clamp01((_viewBounds.size.x - MathF.Abs(offset.x)) / _contentBounds.size.x) : 1f;
            h.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        var v = verticalScrollbar;
        if (v != null)
        {
            v!.size = _contentBounds.size.y > 0f ? Mathf.Clamp01((_viewBounds.size.y - MathF.Abs(offset.y)) / _contentBounds.size.y) : 1f;
            v.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    private bool ScrollingNeeded(int axis) => _contentBounds.size[axis] > _viewBounds.size[axis] + 0.01f;

    private void UpdateScrollbarVisibility()
    {
        ShowScrollbar(verticalScrollbar, verticalScrollbarVisibility, vertical, 1);
        ShowScrollbar(horizontalScrollbar, horizontalScrollbarVisibility, horizontal, 0);
        UpdateExpandedViewport();
    }

    private void ShowScrollbar(Scrollbar? bar, ScrollbarVisibility visibility, bool allowed, int axis)
    {
        if (bar == null) return;
        var show = visibility == ScrollbarVisibility.Permanent ? allowed : ScrollingNeeded(axis);
        if (bar!.gameObject.activeSelf != show) bar.gameObject.SetActive(show);
    }

    /// <summary>
    /// A viewport that is a child of the scroll rect gives up the room of each shown
    /// expand-viewport scroll bar (its width plus the spacing) and takes it back when it hides.
    /// </summary>
    private void UpdateExpandedViewport()
    {
        var view = viewport;
        if (view == null || view!.parent != transform) return;
        var shrink = Vector2.zero;
        var v = verticalScrollbar;
        if (v != null && verticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && v!.gameObject.activeSelf && v.transform is RectTransform vr)
            shrink.x = vr.rect.width + verticalScrollbarSpacing;
        var h = horizontalScrollbar;
        if (h != null && horizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && h!.gameObject.activeSelf && h.transform is RectTransform hr)
            shrink.y = hr.rect.height + horizontalScrollbarSpacing;
        if (shrink == Vector2.zero && !_viewportShrunk) return;
        if (!_viewportShrunk)
        {
            _viewportSizeDelta = view.sizeDelta;
            _viewportShrunk = true;
        }
        var target = _viewportSizeDelta - shrink;
        if (view.sizeDelta != target) view.sizeDelta = target;
        if (shrink == Vector2.zero) _viewportShrunk = false;
    }

    private void RestoreViewport()
    {
        if (_viewportShrunk && viewport != null) viewport!.sizeDelta = _viewportSizeDelta;
        _viewportShrunk = false;
    }

    /// <summary>Recomputes the view and content boxes in the view's local space; content smaller than the view counts as the view's size.</summary>
    protected void UpdateBounds()
    {
        var viewRectangle = viewRect.rect;
        _viewBounds = new Bounds((Vector3)viewRectangle.center, (Vector3)viewRectangle.size);
        var c = content;
        if (c == null)
        {
            _contentBounds = default;
            return;
        }
        _contentBounds = ScrollGeometry.FitToView(ScrollGeometry.ContentBoundsInView(c!, viewRect, _corners), _viewBounds, c.pivot);
    }

    /// <summary>The correction that brings content moved by <paramref name="delta"/> back over the view (zero when unrestricted).</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min;
        var max = _contentBounds.max;
        if (horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            var maxOffset = _viewBounds.max.x - max.x;
            var minOffset = _viewBounds.min.x - min.x;
            if (minOffset < -0.001f) offset.x = minOffset;
            else if (maxOffset > 0.001f) offset.x = maxOffset;
        }
        if (vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            var maxOffset = _viewBounds.max.y - max.y;
            var minOffset = _viewBounds.min.y - min.y;
            if (maxOffset > 0.001f) offset.y = maxOffset;
            else if (minOffset < -0.001f) offset.y = minOffset;
        }
        return offset;
    }

    private float ReadNormalized(int axis)
    {
        UpdateBounds();
        return ScrollGeometry.NormalizedPosition(_contentBounds, _viewBounds, axis);
    }

    /// <summary>Moves the content so that the axis's normalized position is <paramref name="value"/>; changes of 0.01 or less are not applied.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        var c = content;
        if (c == null || float.IsNaN(value)) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var position = c!.anchoredPosition;
        var next = position[axis] + ScrollGeometry.ShiftToNormalized(_contentBounds, _viewBounds, axis, value);
        if (MathF.Abs(position[axis] - next) <= 0.01f) return;
        position[axis] = next;
        c.anchoredPosition = position;
        SetAxis(ref _velocity, axis, 0f);
        UpdateBounds();
    }

    private void SwapScrollbar(ref Scrollbar? field, Scrollbar? next, Action<float> listener)
    {
        if (field == next) return;
        if (field != null && isActiveAndEnabled) field!.onValueChanged.RemoveListener(listener);
        field = next;
        if (field != null && isActiveAndEnabled) field!.onValueChanged.AddListener(listener);
        SetDirty();
    }

    /// <summary>A resized view changes what is visible: the scroll bars follow.</summary>
    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Queues a layout pass that sets the scroll bars from the content again.</summary>
    protected void SetDirty()
    {
        if (isActiveAndEnabled) CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(this);
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.x = value;
        else v.y = value;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.x) && float.IsFinite(v.y);

    Transform ICanvasElement.transform => transform;
}
