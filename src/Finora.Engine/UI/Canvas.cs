using Finora.Engine.Rendering;

namespace Finora.Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas sizes itself to the screen (divided by
/// <see cref="scaleFactor"/>) in the screen-space modes; canvases draw their graphics in hierarchy
/// order, ordered among each other by <see cref="sortingOrder"/>. A nested canvas draws with its
/// parent unless it has <see cref="overrideSorting"/>.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private static readonly List<Canvas> Enabled = new();

    private RenderMode _renderMode;
    private float _scaleFactor = 1f;
    private int _sortingOrder;
    private bool _overrideSorting;
    private Camera? _worldCamera;
    private float _planeDistance = 100f;

    internal readonly CanvasBatch Batch;

    public Canvas() => Batch = new CanvasBatch(this);

    public RenderMode renderMode
    {
        get => _renderMode;
        set { _renderMode = value; Changed(); }
    }

    /// <summary>The camera of <see cref="RenderMode.ScreenSpaceCamera"/> and <see cref="RenderMode.WorldSpace"/> canvases.</summary>
    public Camera? worldCamera
    {
        get => _worldCamera;
        set { _worldCamera = value; Changed(); }
    }

    /// <summary>Distance of a camera canvas in front of its camera.</summary>
    public float planeDistance
    {
        get => _planeDistance;
        set { _planeDistance = value; Changed(); }
    }

    /// <summary>Canvas pixels per screen pixel of a root canvas; nested canvases report their root's.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                UiLog.WarnOnce(this, "scaleFactor", $"UI: scale factor {value} of canvas \"{name}\" is not positive; using 1");
                value = 1f;
            }
            if (value == _scaleFactor) return;
            _scaleFactor = value;
            Changed();
        }
    }

    /// <summary>
    /// A sprite with this many pixels per unit shows one texture pixel per canvas unit in an image
    /// (native size, slicing borders). UI sprites of the content build use 100, as does this default.
    /// </summary>
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Drawing order among canvases; higher draws on top.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; Changed(); }
    }

    /// <summary>A nested canvas with this set draws on its own at its <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting
    {
        get => _overrideSorting;
        set { _overrideSorting = value; Changed(); }
    }

    public string sortingLayerName { get; set; } = SortingLayer.DefaultName;

    /// <summary>Extra vertex channels the canvas's graphics carry to their shaders.</summary>
    public AdditionalCanvasShaderChannels additionalShaderChannels { get; set; }

    public int sortingLayerID => SortingLayer.NameToID(sortingLayerName);

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    /// <summary>The top-most enabled canvas above (or this one).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The canvas's rectangle in screen pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var rt = (RectTransform)transform;
            var corners = new Vector3[4];
            rt.GetWorldCorners(corners);
            var cam = EventCamera;
            var a = RectTransformUtility.WorldToScreenPoint(cam, corners[0]);
            var b = RectTransformUtility.WorldToScreenPoint(cam, corners[2]);
            return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        }
    }

    /// <summary>Position of this canvas in the last frame's drawing order (-1 when it did not draw on its own).</summary>
    public int renderOrder { get; internal set; } = -1;

    /// <summary>True when this canvas draws on its own: a root canvas or one that overrides sorting.</summary>
    internal bool DrawsItself => overrideSorting || isRootCanvas;

    /// <summary>
    /// The camera screen points of this canvas are taken through: null for overlay canvases (and
    /// camera canvases without a camera), the canvas camera otherwise (the main camera for a world canvas without one).
    /// </summary>
    internal Camera? EventCamera
    {
        get
        {
            var root = rootCanvas;
            return root._renderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => root._worldCamera is { } c && c.isActiveAndEnabled ? c : null,
                _ => root._worldCamera is { } w && w.isActiveAndEnabled ? w : Camera.main,
            };
        }
    }

    /// <summary>Enabled canvases, in enabling order (the live list).</summary>
    internal static List<Canvas> LiveCanvases => Enabled;

    /// <summary>UI draw commands (mesh batches and text lines) of the last frame built: the UI's draw calls.</summary>
    public static int drawCallsLastFrame => UiRenderPass.LastDrawCalls;

    /// <summary>Runs the layout and graphic updates now instead of waiting for the frame's UI step.</summary>
    public static void ForceUpdateCanvases() => UiFrameStep.Run();

    public override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    public override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
        Changed();
        NotifyCanvasHierarchyChanged(gameObject);
    }

    public override void OnDisable()
    {
        Enabled.Remove(this);
        Changed();
        NotifyCanvasHierarchyChanged(gameObject);
    }

    /// <summary>The nearest enabled canvas strictly above this one.</summary>
    internal Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var c = FindOn(t.gameObject);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The enabled canvas on an object, if any.</summary>
    internal static Canvas? FindOn(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas c && c.Live && !c.IsDestroyedInternal) return c;
        }
        return null;
    }

    /// <summary>The nearest enabled canvas on the object or above it.</summary>
    internal static Canvas? FindAbove(Transform from)
    {
        for (var t = from; t is not null; t = t.parent)
        {
            var c = FindOn(t.gameObject);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Places a screen-space root canvas over the screen; writes only what changed, so a still canvas stays unchanged.</summary>
    internal void PlaceOnScreen(int screenWidth, int screenHeight)
    {
        if (_renderMode == RenderMode.WorldSpace || !isRootCanvas || transform is not RectTransform rt) return;
        var s = _scaleFactor;
        var size = new Vector2(screenWidth / s, screenHeight / s);
        Vector3 position;
        Quaternion rotation;
        float scale;
        if (_renderMode == RenderMode.ScreenSpaceCamera && EventCamera is { } cam)
        {
            var ct = cam.transform;
            rotation = ct.rotation;
            position = ct.position + ct.forward * _planeDistance;
            scale = s * 2f * cam.orthographicSize / MathF.Max(1, screenHeight);
        }
        else
        {
            rotation = Quaternion.identity;
            position = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0f);
            scale = s;
        }
        if (rt.anchorMin != Vector2.zero) rt.anchorMin = Vector2.zero;
        if (rt.anchorMax != Vector2.zero) rt.anchorMax = Vector2.zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (!Same(rt.sizeDelta, size)) rt.sizeDelta = size;
        if (!Same(rt.localScale, new Vector3(scale, scale, scale))) rt.localScale = new Vector3(scale, scale, scale);
        if (rt.rotation != rotation) rt.rotation = rotation;
        if (!Same(rt.position, position)) rt.position = position;
    }

    private static bool Same(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.x - b.x) < 1e-4f && MathF.Abs(a.y - b.y) < 1e-4f && MathF.Abs(a.z - b.z) < 1e-4f;

    private static void Changed() => UiChangeCounter.Value++;

    internal static void ResetRegistry() => Enabled.Clear();
}
