namespace Finora.Engine.UI.Widgets;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by dragging a handle
/// or pressing on the track, or with the arrow keys; the fill rectangle grows with it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>Which way the value grows.</summary>
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    /// <summary>The value-changed event of a slider: the new value.</summary>
    public class SliderEvent : UIEvent<float> { }

    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Direction _direction;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private Vector2 _offset;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public SliderEvent onValueChanged { get; set; } = new();

    /// <summary>Stretched from the start of its parent to the value.</summary>
    public RectTransform? fillRect
    {
        get => _fillRect == null ? null : _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    /// <summary>Placed at the value within its parent; pressing it drags without jumping.</summary>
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

    public float minValue
    {
        get => _minValue;
        set { _minValue = value; Set(_value, true); UpdateVisuals(); }
    }

    public float maxValue
    {
        get => _maxValue;
        set { _maxValue = value; Set(_value, true); UpdateVisuals(); }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); }
    }

    /// <summary>The value, clamped (and rounded with whole numbers); setting it raises <see cref="onValueChanged"/> on a change.</summary>
    public virtual float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value mapped to 0..1 between the limits.</summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = _minValue + (_maxValue - _minValue) * Mathf.Clamp01(value);
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>Arrow-key step: 1 with whole numbers, else a tenth of the range.</summary>
    private float StepSize => _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;

    private int Axis => SlideAxis.Axis((int)_direction);

    private bool Reversed => SlideAxis.Reversed((int)_direction);

    public override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    /// <summary>Clamps and rounds <paramref name="input"/>; NaN from a script keeps the old value.</summary>
    protected virtual void Set(float input, bool sendCallback)
    {
        if (float.IsNaN(input))
        {
            Debug.LogWarning($"Slider \"{name}\": value NaN ignored");
            return;
        }
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var next = Math.Clamp(input, lo, hi);
        if (_wholeNumbers) next = MathF.Round(next);
        if (_value == next) return;
        _value = next;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(next);
    }

    private void UpdateVisuals()
    {
        var axis = Axis;
        var t = normalizedValue;
        var fill = fillRect;
        if (fill != null)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            if (fill!.GetComponent<Image>() is { } image && image.type == Image.Type.Filled) image.fillAmount = t;
            else if (Reversed) min[axis] = 1f - t;
            else max[axis] = t;
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        var handle = handleRect;
        if (handle != null)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            min[axis] = max[axis] = Reversed ? 1f - t : t;
            handle!.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    private bool MayDrag(PointerEventData eventData) => SlideAxis.MayDrag(this, eventData);

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.zero;
        var handle = handleRect;
        if (handle != null && RectTransformUtility.RectangleContainsScreenPoint(handle!, eventData.position, eventData.pressEventCamera))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(handle, eventData.position, eventData.pressEventCamera, out var local))
                _offset = local;
            return;
        }
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    /// <summary>Sliders move at once: no drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var container = (handleRect != null ? handleRect!.parent : fillRect != null ? fillRect!.parent : null) as RectTransform;
        if (container is null) return;
        var size = container.rect.size[Axis];
        if (size <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, cam, out var local)) return;
        local -= container.rect.position;
        var t = Mathf.Clamp01((local - _offset)[Axis] / size);
        normalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        var sign = SlideAxis.MoveSign(eventData.moveDir, Axis);
        if (sign == 0f)
        {
            base.OnMove(eventData);
            return;
        }
        if (Reversed) sign = -sign;
        Set(value + sign * StepSize, true);
        eventData.Use();
    }
}
