namespace Finora.Engine.UI;

/// <summary>
/// Conversions between screen points (pixels, origin bottom-left) and UI rectangles. A null camera
/// means a screen-space overlay canvas, whose world units are screen pixels.
/// </summary>
public static class RectTransformUtility
{
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>Screen point of a world point: the point itself without a camera, else through the camera.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null || cam.IsDestroyedInternal) return new Vector2(worldPoint.x, worldPoint.y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.x, s.y);
    }

    /// <summary>Where the ray through a screen point meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector3 origin, direction;
        if (cam is null || cam.IsDestroyedInternal)
        {
            origin = new Vector3(screenPoint.x, screenPoint.y, -1f);
            direction = Vector3.forward;
        }
        else
        {
            origin = cam.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 0f));
            direction = cam.transform.forward;
        }
        var normal = rect.rotation * Vector3.back;
        var denominator = Vector3.Dot(direction, normal);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            worldPoint = Vector3.zero;
            return false;
        }
        var t = Vector3.Dot(rect.position - origin, normal) / denominator;
        worldPoint = origin + direction * t;
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        if (ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world))
        {
            var local = rect.InverseTransformPoint(world);
            localPoint = new Vector2(local.x, local.y);
            return true;
        }
        localPoint = Vector2.zero;
        return false;
    }

    /// <summary>The screen point in the rectangle's local space, or null when the ray misses its plane (the form Lua calls).</summary>
    public static Vector2? ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) ? local : null;

    /// <summary>Where the ray through the screen point meets the rectangle's plane, or null (the form Lua calls).</summary>
    public static Vector3? ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world) ? world : null;

    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        RectangleContainsScreenPoint(rect, screenPoint, cam, default);

    /// <summary>
    /// True when the screen point falls inside the rectangle shrunk by <paramref name="offset"/>
    /// (left, bottom, right, top; negative values grow it).
    /// </summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam, Vector4 offset)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        var r = rect.rect;
        // A rect turned inside out (negative size) is empty, as it draws nothing.
        if (!(r.width >= 0f && r.height >= 0f)) return false;
        return local.x >= r.xMin + offset.x && local.x <= r.xMax - offset.z && local.y >= r.yMin + offset.y && local.y <= r.yMax - offset.w;
    }

    /// <summary>Bounds, in <paramref name="root"/>'s local space, of every rectangle from <paramref name="child"/> down (inactive ones included).</summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(child);
        var toLocal = root.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        var any = false;
        Accumulate(child, toLocal, ref min, ref max, ref any);
        if (!any) return new Bounds(Vector3.zero, Vector3.zero);
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>Bounds of a rectangle tree in its own local space.</summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform trans) => CalculateRelativeRectTransformBounds(trans, trans);

    /// <summary>UI points stay as they are: the engine draws at sub-pixel positions.</summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas canvas) => point;

    /// <summary>The rectangle unchanged (no pixel snapping).</summary>
    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas canvas) => rectTransform.rect;

    /// <summary>Mirrors the rectangle's pivot and anchors on one axis (0 horizontal, 1 vertical), and its children's when <paramref name="recursive"/>.</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        if (recursive)
        {
            foreach (var child in rect)
            {
                if (child is RectTransform c) FlipLayoutOnAxis(c, axis, false, true);
            }
        }
        var pivot = rect.pivot;
        pivot[axis] = 1f - pivot[axis];
        rect.pivot = pivot;
        if (keepPositioning) return;
        var anchored = rect.anchoredPosition;
        anchored[axis] = -anchored[axis];
        var aMin = rect.anchorMin;
        var aMax = rect.anchorMax;
        var lo = aMin[axis];
        aMin[axis] = 1f - aMax[axis];
        aMax[axis] = 1f - lo;
        rect.anchorMin = aMin;
        rect.anchorMax = aMax;
        rect.anchoredPosition = anchored;
    }

    private static void Accumulate(Transform t, Matrix4x4 toLocal, ref Vector3 min, ref Vector3 max, ref bool any)
    {
        if (t is RectTransform rt)
        {
            lock (Corners)
            {
                rt.GetWorldCorners(Corners);
                for (var i = 0; i < 4; i++)
                {
                    var p = toLocal.MultiplyPoint3x4(Corners[i]);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
            any = true;
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Accumulate(children[i], toLocal, ref min, ref max, ref any);
    }
}
