namespace Finora.Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to its rectangle (less <see cref="padding"/>), nested
/// masks to the intersection of theirs. Graphics wholly outside are not drawn at all, and
/// raycasts outside the rectangle miss everything below it.
/// </summary>
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    private Vector4 _padding;

    /// <summary>Insets of the clipping rectangle: left, bottom, right, top.</summary>
    public Vector4 padding
    {
        get => _padding;
        set { _padding = value; UiChangeCounter.Value++; }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The clipping rectangle in this object's local space.</summary>
    public Rect localClipRect
    {
        get
        {
            var r = rectTransform.rect;
            return Rect.MinMaxRect(r.xMin + _padding.x, r.yMin + _padding.y, r.xMax - _padding.z, r.yMax - _padding.w);
        }
    }

    public override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    public override void OnEnable() => UiChangeCounter.Value++;

    public override void OnDisable() => UiChangeCounter.Value++;

    /// <summary>True when the screen point lies inside the clipping rectangle.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        !isActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera, _padding);
}
