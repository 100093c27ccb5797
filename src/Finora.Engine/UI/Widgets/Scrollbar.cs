namespace Finora.Engine.UI.Widgets;

/// <summary>
/// A handle sliding along a track: <see cref="size"/> is the handle's share of the track and
/// <see cref="value"/> (0..1) its position. Dragging the handle or pressing the track (a page
/// towards the press) changes the value; a scroll rect keeps both in step with its content.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>Which way the value grows.</summary>
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    /// <summary>The value-changed event of a scroll bar: the new value.</summary>
    public class ScrollEvent : UIEvent<float> { }

    private RectTransform? _handleRect;
    private Direction _direction;
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    private Vector2 _offset;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public ScrollEvent onValueChanged { get; set; } = new();

    /// <summary>The handle; its parent is the track.</summary>
    public RectTransform? handleRect
    {
        get => _handleRect == null ? null : _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public Direction direction
    {
        get => _direction;
        set { _direction = value; UpdateVisuals(); }
    }

    /// <summary>Position of the handle, 0..1 (snapped to steps when <see cref="numberOfSteps"/> > 1).</summary>
    public float value
    {
        get
        {
            var v = _value;
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float size
    {
        get => _size;
        set
        {
            var next = float.IsNaN(value) ? _size : Mathf.Clamp01(value);
            if (next == _size) return;
            _size = next;
            UpdateVisuals();
        }
    }

    /// <summary>Distinct positions the value snaps to (0 or 1: continuous).</summary>
    public int numberOfSteps
    {
        get => _numberOfSteps;
        set { _numberOfSteps = Math.Max(0, value); Set(_value, true); UpdateVisuals(); }
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => SlideAxis.Axis((int)_direction);

    private bool Reversed => SlideAxis.Reversed((int)_direction);

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void Set(float input, bool sendCallback)
    {
        if (float.IsNaN(input))
        {
            Debug.LogWarning($"Scrollbar \"{name}\": value NaN ignored");
            return;
        }
        var before = value;
        _value = Mathf.Clamp01(input);
        if (before == value) return;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        var handle = handleRect;
        if (handle == null) return;
        var axis = Axis;
        var min = Vector2.zero;
        var max = Vector2.one;
        var movement = Mathf.Clamp01(value) * (1f - _size);
        if (Reversed)
        {
            min[axis] = 1f - movement - _size;
            max[axis] = 1f - movement;
        }
        else
        {
            min[axis] = movement;
            max[axis] = movement + _size;
        }
        handle!.anchorMin = min;
        handle.anchorMax = max;
    }

    private RectTransform? Track => handleRect == null ? null : handleRect!.parent as RectTransform;

    private bool MayDrag(PointerEventData eventData) => SlideAxis.MayDrag(this, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || Track is null) return;
        _offset = Vector2.zero;
        var handle = handleRect!;
        if (RectTransformUtility.RectangleContainsScreenPoint(handle, eventData.pressPosition, eventData.pressEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.pressPosition, eventData.pressEventCamera, out var local))
        {
            _offset = local - handle.rect.center;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        var track = Track;
        if (track is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, eventData.pressEventCamera, out var local)) return;
        var axis = Axis;
        var handleCorner = local - _offset - track.rect.position - (handleRect!.rect.size - handleRect.sizeDelta) * 0.5f;
        var remaining = track.rect.size[axis] * (1f - _size);
        if (remaining <= 0f) return;
        var t = Mathf.Clamp01(handleCorner[axis] / remaining);
        Set(Reversed ? 1f - t : t, true);
    }

    /// <summary>A press on the track outside the handle moves the value one handle size towards it.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        var handle = handleRect;
        if (handle == null || RectTransformUtility.RectangleContainsScreenPoint(handle!, eventData.position, eventData.pressEventCamera)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.position, eventData.pressEventCamera, out var local)) return;
        var axis = Axis;
        var towardsGrowth = (local[axis] > handle.rect.center[axis]) != Reversed;
        Set(value + (towardsGrowth ? _size : -_size), true);
    }

    /// <summary>Scroll bars start dragging at once: no drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        var step = _numberOfSteps > 1 ? 1f / (_numberOfSteps - 1) : 0.1f;
        var sign = SlideAxis.MoveSign(eventData.moveDir, Axis);
        if (sign == 0f)
        {
            base.OnMove(eventData);
            return;
        }
        Set(value + (Reversed ? -sign : sign) * step, true);
        eventData.Use();
    }
}
