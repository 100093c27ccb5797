namespace Finora.Engine.UI;

/// <summary>A component that can reject raycasts at a screen point: masks (outside their shape) and images (transparent pixels).</summary>
public interface ICanvasRaycastFilter
{
    /// <summary>False when a graphic at or below this object is not to be hit at <paramref name="sp"/>.</summary>
    bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera);
}
