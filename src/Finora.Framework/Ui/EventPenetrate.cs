namespace Pelo;

/// <summary>Makes the rectangle of <see cref="target"/> transparent to pointer events on this element.</summary>
public class EventPenetrate : Behaviour, ICanvasRaycastFilter
{
    public GameObject? target;

    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) =>
        target is null || target.transform is not RectTransform rt || !RectTransformUtility.RectangleContainsScreenPoint(rt, sp, eventCamera);
}
