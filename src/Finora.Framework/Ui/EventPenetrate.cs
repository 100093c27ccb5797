using Finora.Engine;
using Finora.Engine.UI;

/// <summary>
/// The raycast filter of its UI element: pointer events inside <see cref="target"/>'s rectangle pass
/// through the element to whatever lies below it (a hole in an overlay). Without a target the element
/// is hit as usual.
/// </summary>
public sealed class EventPenetrate : Behaviour, ICanvasRaycastFilter
{
    /// <summary>An object with a UI rectangle, or none.</summary>
    public GameObject? target;

    private bool _warnedNoRect;

    /// <summary>False exactly when <paramref name="sp"/> lies inside the target's rectangle as <paramref name="eventCamera"/> sees it.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (target == null) return true;
        if (target.transform is not RectTransform rect)
        {
            if (!_warnedNoRect) Debug.LogWarning("EventPenetrate: target " + target.name + " has no RectTransform; " + gameObject.name + " is hit as usual");
            _warnedNoRect = true;
            return true;
        }
        return !RectTransformUtility.RectangleContainsScreenPoint(rect, sp, eventCamera);
    }
}
