namespace Rk.Assets.Scripts.LuaCall;

/// <summary>
/// Geometry and scene helpers of the guide masks: the hole mesh, bounds of UI and world objects on a
/// canvas, conversions between screen, canvas and world space, clamping, raycast tests and child creation.
/// Main thread only: one shared raycast list and one shared event data object.
/// </summary>
public static class GuideTools
{
    public const float FLOAT_PRECISION = 0.0001f;

    /// <summary>The namespace of the engine's own types; <see cref="GetTypeName(Type)"/> drops it.</summary>
    public const string EngineNamespace = "Finora.Engine";

    private static PointerEventData? s_CachedEventData;
    private static EventSystem? s_CachedEventSystem;
    private static readonly Vector3[] s_Corners = new Vector3[4];
    private static readonly List<RaycastResult> m_RaycastResults = new();

    public static bool FloatApproximatly(float a, float b) => MathF.Abs(a - b) <= FLOAT_PRECISION;

    public static bool Vector2Approximatly(Vector2 vector1, Vector2 vector2) =>
        FloatApproximatly(vector1.x, vector2.x) && FloatApproximatly(vector1.y, vector2.y);

    /// <summary>Stretches the rectangle over its parent.</summary>
    public static RectTransform FollowParentSize(RectTransform rt)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = Vector2.zero;
        rt.offsetMax = Vector2.zero;
        return rt;
    }

    /// <summary>
    /// A frame around the hole: the graphic's rectangle less the hole's, as four strips (left, top,
    /// right, bottom) of two triangles each. The hole is kept inside the rectangle, so a hole partly
    /// or wholly outside it never turns a strip inside out.
    /// </summary>
    public static void PopulateHollowMesh(VertexHelper vh, Graphic graphic, RectTransform hollow)
    {
        vh.Clear();
        var root = graphic.rectTransform;
        Color32 color = graphic.color;
        var inner = CalculateRelativeRectTransformsBounds(root, hollow, false);
        var size = root.rect.size;
        var pivot = root.pivot;
        var x0 = -pivot.x * size.x;
        var y0 = -pivot.y * size.y;
        var x1 = (1f - pivot.x) * size.x;
        var y1 = (1f - pivot.y) * size.y;
        var ix0 = Math.Clamp(inner.min.x, x0, x1);
        var iy0 = Math.Clamp(inner.min.y, y0, y1);
        var ix1 = Math.Clamp(inner.max.x, x0, x1);
        var iy1 = Math.Clamp(inner.max.y, y0, y1);
        AddVertex(vh, x0, y0, color);
        AddVertex(vh, x0, y1, color);
        AddVertex(vh, x1, y1, color);
        AddVertex(vh, x1, y0, color);
        AddVertex(vh, ix0, iy0, color);
        AddVertex(vh, ix0, iy1, color);
        AddVertex(vh, ix1, iy1, color);
        AddVertex(vh, ix1, iy0, color);
        vh.AddTriangle(4, 0, 1);
        vh.AddTriangle(4, 1, 5);
        vh.AddTriangle(5, 1, 2);
        vh.AddTriangle(5, 2, 6);
        vh.AddTriangle(6, 2, 3);
        vh.AddTriangle(6, 3, 7);
        vh.AddTriangle(7, 3, 0);
        vh.AddTriangle(7, 0, 4);
    }

    private static void AddVertex(VertexHelper vh, float x, float y, Color32 color)
    {
        var v = UIVertex.simpleVert;
        v.position = new Vector3(x, y, 0f);
        v.color = color;
        vh.AddVert(v);
    }

    /// <summary>The target's box on the graphic's canvas, in the graphic's local units (see the class notes on cameras).</summary>
    public static Bounds CalculateObjectBoundsOnGraphic(Graphic graphic, Transform target, bool testCollider, bool ignoreChild, Camera? targetCam)
    {
        var c = graphic.canvas?.rootCanvas;
        if (target is RectTransform)
        {
            var c2 = target.GetComponentInParent<Canvas>()?.rootCanvas;
            if (c2 is null || c is null || ReferenceEquals(c2, c)) return CalculateRelativeRectTransformsBounds(graphic.rectTransform, target, ignoreChild);
            var cam = targetCam ?? c2.worldCamera ?? c.worldCamera ?? Camera.main;
            var b = CalculateRelativeRectTransformsBounds(c2.transform, target, ignoreChild);
            var worldSize = CanvasToWorldSize(c2, b.size);
            // The box's own centre: the target's position is its pivot, which need not be the middle.
            var center = WorldToCanvasPoint(c, c2.transform.TransformPoint(b.center), cam);
            var size = WorldToCanvasSize(c, worldSize, cam);
            return new Bounds(new Vector3(center.x, center.y, 0f), new Vector3(size.x, size.y, 0f));
        }
        if (c is null) return default;
        var camera = targetCam ?? c.worldCamera ?? Camera.main;
        var wb = GetWorldBounds(target, false, testCollider);
        var p = WorldToCanvasPoint(c, wb.center, camera);
        var s = WorldToCanvasSize(c, wb.size, camera);
        return new Bounds(new Vector3(p.x, p.y, 0f), new Vector3(s.x, s.y, 0f));
    }

    /// <summary>The child's rectangle (with those beneath it unless <paramref name="ignoreChildBounds"/>) in the root's local space.</summary>
    public static Bounds CalculateRelativeRectTransformsBounds(Transform root, Transform child, bool ignoreChildBounds)
    {
        if (!ignoreChildBounds) return RectTransformUtility.CalculateRelativeRectTransformBounds(root, child);
        if (child is not RectTransform rt) return default;
        rt.GetWorldCorners(s_Corners);
        var toLocal = root.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = toLocal.MultiplyPoint3x4(s_Corners[i]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>World box of an object: its colliders (when asked), else its renderers, else a point at its position.</summary>
    public static Bounds GetWorldBounds(Transform trans, bool includeInactive, bool testCollider)
    {
        if (testCollider)
        {
            var colliders = trans.GetComponentsInChildren<Collider>(includeInactive);
            if (colliders.Length > 0) return colliders[0].bounds;
            var colliders2D = trans.GetComponentsInChildren<Collider2D>(includeInactive);
            if (colliders2D.Length > 0) return colliders2D[0].bounds;
        }
        var renderers = trans.GetComponentsInChildren<Renderer>(includeInactive);
        if (renderers.Length > 0) return renderers[0].bounds;
        return new Bounds(trans.position, Vector3.zero);
    }

    public static Vector2 WorldToScreenSize(Vector3 worldSize, Camera? cam)
    {
        var a = RectTransformUtility.WorldToScreenPoint(cam, worldSize);
        var o = RectTransformUtility.WorldToScreenPoint(cam, Vector3.zero);
        return new Vector2(MathF.Abs(a.x - o.x), MathF.Abs(a.y - o.y));
    }

    public static Vector3 ScreenToCanvasPoint(Canvas canvas, Vector2 screenPoint)
    {
        var rt = (RectTransform)canvas.transform;
        if (CanvasCamera(canvas) is { } cam && RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, cam, out var local))
            return new Vector3(local.x, local.y, 0f);
        var p = screenPoint / canvas.scaleFactor - rt.sizeDelta * 0.5f;
        return new Vector3(p.x, p.y, 0f);
    }

    public static Vector2 CanvasToScreenPoint(Canvas canvas, Vector3 canvasPoint)
    {
        if (CanvasCamera(canvas) is { } cam) return RectTransformUtility.WorldToScreenPoint(cam, canvas.transform.TransformPoint(canvasPoint));
        var rt = (RectTransform)canvas.transform;
        return (new Vector2(canvasPoint.x, canvasPoint.y) + rt.sizeDelta * 0.5f) * canvas.scaleFactor;
    }

    public static Vector2 CanvasToScreenSize(Canvas canvas, Vector2 canvasSize)
    {
        if (CanvasCamera(canvas) is { } cam)
        {
            var a = RectTransformUtility.WorldToScreenPoint(cam, canvas.transform.TransformPoint(canvasSize));
            var o = RectTransformUtility.WorldToScreenPoint(cam, canvas.transform.TransformPoint(Vector3.zero));
            return new Vector2(MathF.Abs(a.x - o.x), MathF.Abs(a.y - o.y));
        }
        return canvasSize * canvas.scaleFactor;
    }

    public static Vector2 ScreenToCanvasSize(Canvas canvas, Vector2 screenSize)
    {
        var rt = (RectTransform)canvas.transform;
        if (CanvasCamera(canvas) is { } cam
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenSize, cam, out var a)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, Vector2.zero, cam, out var o))
            return new Vector2(MathF.Abs(a.x - o.x), MathF.Abs(a.y - o.y));
        return screenSize / canvas.scaleFactor;
    }

    public static Vector2 CanvasToWorldSize(Canvas canvas, Vector2 canvasSize)
    {
        var a = canvas.transform.TransformPoint(canvasSize);
        var o = canvas.transform.TransformPoint(Vector3.zero);
        return new Vector2(MathF.Abs(a.x - o.x), MathF.Abs(a.y - o.y));
    }

    public static Vector2 WorldToCanvasSize(Canvas canvas, Vector3 worldSize, Camera? cam) =>
        ScreenToCanvasSize(canvas, WorldToScreenSize(worldSize, cam));

    public static Vector3 WorldToCanvasPoint(Canvas canvas, Vector3 positon, Camera? cam) =>
        ScreenToCanvasPoint(canvas, RectTransformUtility.WorldToScreenPoint(cam, positon));

    /// <summary>Moves <paramref name="child"/> (by its anchored position) so that its box lies inside the root's rectangle.</summary>
    public static void ClampOnRect(RectTransform root, RectTransform child)
    {
        var b = CalculateRelativeRectTransformsBounds(root, child, false);
        var half = root.rect.size * 0.5f;
        child.anchoredPosition += new Vector2(MathF.Max(0f, -half.x - b.min.x), MathF.Max(0f, -half.y - b.min.y));
        child.anchoredPosition += new Vector2(MathF.Min(0f, half.x - b.max.x), MathF.Min(0f, half.y - b.max.y));
    }

    /// <summary>Sizes <paramref name="target"/> to the largest rectangle of the aspect (width / height) inside the parent's rectangle.</summary>
    public static void ClampOnRectWithAspect(RectTransform target, RectTransform parent, float targetAspect)
    {
        var size = parent.rect.size;
        target.sizeDelta = targetAspect >= size.x / size.y
            ? new Vector2(size.x, size.x / targetAspect)
            : new Vector2(size.y * targetAspect, size.y);
    }

    public static bool IsPointerContainsTarget(PointerEventData eventData, Transform target)
    {
        var found = false;
        m_RaycastResults.Clear();
        EventSystem.current?.RaycastAll(eventData, m_RaycastResults);
        foreach (var r in m_RaycastResults)
        {
            if (ReferenceEquals(r.gameObject, target.gameObject))
            {
                found = true;
                break;
            }
        }
        m_RaycastResults.Clear();
        return found;
    }

    public static bool IsPointerContainsTarget(int pointerId, Vector2 position, Transform target) =>
        IsPointerContainsTarget(CachedEventData(pointerId, position), target);

    public static bool IsPointerOverTarget(PointerEventData eventData, Transform target)
    {
        m_RaycastResults.Clear();
        EventSystem.current?.RaycastAll(eventData, m_RaycastResults);
        var first = FindFirstRaycast(m_RaycastResults);
        m_RaycastResults.Clear();
        return first.gameObject is not null && ReferenceEquals(first.gameObject, target.gameObject);
    }

    public static bool IsPointerOverTarget(int pointerId, Vector2 position, Transform target) =>
        IsPointerOverTarget(CachedEventData(pointerId, position), target);

    public static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        foreach (var r in candidates)
        {
            if (r.gameObject is not null) return r;
        }
        return default;
    }

    /// <summary>A new pointer event data of the current event system (one per process).</summary>
    internal static PointerEventData NewEventData() => new(EventSystem.current);

    private static PointerEventData CachedEventData(int pointerId, Vector2 position)
    {
        if (s_CachedEventData is null || !ReferenceEquals(s_CachedEventSystem, EventSystem.current))
        {
            s_CachedEventData = NewEventData();
            s_CachedEventSystem = EventSystem.current;
        }
        s_CachedEventData.pointerId = pointerId;
        s_CachedEventData.position = position;
        return s_CachedEventData;
    }

    private static Camera? CanvasCamera(Canvas canvas) => canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;

    public static GameObject AddChild(GameObject? parent) => AddChild(parent, true);

    /// <summary>A new object under <paramref name="parent"/>: a UI child of a UI parent, on the parent's layer. <paramref name="undo"/> has no effect.</summary>
    public static GameObject AddChild(GameObject? parent, bool undo)
    {
        var go = new GameObject();
        if (parent is null) return go;
        if (parent.transform is RectTransform) go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        go.layer = parent.layer;
        return go;
    }

    public static Component AddChild(GameObject? parent, Type type)
    {
        var go = AddChild(parent);
        go.name = GetTypeName(type);
        return go.AddComponent(type);
    }

    public static T AddChild<T>(GameObject? parent) where T : Component => (T)AddChild(parent, typeof(T));

    public static T AddChild<T>(GameObject? parent, bool undo) where T : Component => (T)AddChild(parent, typeof(T));

    /// <summary>An instance of <paramref name="prefab"/> under <paramref name="parent"/>, it and its descendants on the parent's layer.</summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? prefab)
    {
        if (prefab is null) return null;
        var go = Finora.Engine.Core.Object.Instantiate(prefab);
        if (parent is null) return go;
        if (parent.transform is RectTransform && go.transform is not RectTransform) go.AddComponent<RectTransform>();
        go.transform.SetParent(parent.transform, false);
        SetLayerRecursively(go, parent.layer);
        return go;
    }

    /// <summary>The type's full name without the engine's namespace (engine types are named by their own name).</summary>
    public static string GetTypeName(Type type)
    {
        var full = type.FullName ?? type.Name;
        var ns = type.Namespace;
        if (ns is not null && (ns == EngineNamespace || ns.StartsWith(EngineNamespace + ".", StringComparison.Ordinal)))
            return full[(ns.Length + 1)..];
        return full;
    }

    public static string GetTypeName<T>() => GetTypeName(typeof(T));

    /// <summary>Activates the children named <paramref name="childToSel"/> and deactivates the others; the last match, or null.</summary>
    public static GameObject? SelectChild(Transform t, string childToSel)
    {
        GameObject? selected = null;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            var match = child.name == childToSel;
            child.SetActive(match);
            if (match) selected = child;
        }
        return selected;
    }

    public static Component GetComponent(GameObject go, Type type) => go.GetComponent(type) ?? go.AddComponent(type);

    public static Component GetComponent(Component obj, Type type) => GetComponent(obj.gameObject, type);

    public static T GetComponent<T>(GameObject go) where T : Component => (T)GetComponent(go, typeof(T));

    public static T GetComponent<T>(Component obj) where T : Component => (T)GetComponent(obj.gameObject, typeof(T));

    /// <summary>Puts every descendant of <paramref name="t"/> on <paramref name="layer"/>, depth first.</summary>
    public static void SetChildLayer(Transform t, int layer)
    {
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            child.gameObject.layer = layer;
            SetChildLayer(child, layer);
        }
    }

    public static void SetLayerRecursively(GameObject go, int layer)
    {
        go.layer = layer;
        SetChildLayer(go.transform, layer);
    }
}
