namespace Finora.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. The mesh is built in local space by <see cref="OnPopulateMesh"/>,
/// then changed by the mesh effects on the object, and kept until something marks it dirty:
/// colour, size or a subclass property. The canvas draws the kept mesh every frame.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private static Material? _defaultMaterial;
    private static readonly List<IMeshModifier> Modifiers = new();

    protected Material? m_Material;
    private Color _color = Color.white;
    private bool _raycastTarget = true;
    private bool _verticesDirty = true;
    private bool _materialDirty = true;
    private Canvas? _canvas;
    private bool _canvasKnown;
    private Canvas? _registeredWith;

    /// <summary>The finished mesh in local space.</summary>
    internal readonly VertexHelper Mesh = new();

    /// <summary>Times this graphic rebuilt its mesh (for tests and diagnostics).</summary>
    internal int MeshRebuilds;

    /// <summary>Screen-pixel box (origin bottom-left) of the mesh as last drawn, valid while <see cref="UiChangeCounter"/> equals <see cref="DrawnVersion"/>.</summary>
    internal Rect DrawnScreenRect;

    internal int DrawnVersion = int.MinValue;

    /// <summary>The material every graphic uses unless given one: the built-in UI shader.</summary>
    public static Material defaultGraphicMaterial => _defaultMaterial ??= new Material(Shader.Default) { name = "Default UI Material" };

    /// <summary>Tint and cull state applied when drawing.</summary>
    public CanvasRenderer canvasRenderer { get; } = new();

    public Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Raycasters consider only graphics with this set.</summary>
    public bool raycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>Shrinks (positive) or grows (negative) the hit area: left, bottom, right, top.</summary>
    public Vector4 raycastPadding { get; set; }

    /// <summary>The material used when none is set.</summary>
    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The material set on this graphic, else the default one.</summary>
    public virtual Material material
    {
        get => m_Material ?? defaultMaterial;
        set
        {
            if (ReferenceEquals(m_Material, value)) return;
            m_Material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material drawn with.</summary>
    public virtual Material materialForRendering => material;

    /// <summary>The texture drawn (null draws white).</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? canvas
    {
        get
        {
            if (!_canvasKnown || _canvas is { IsDestroyedInternal: true })
            {
                _canvas = Canvas.FindAbove(transform);
                _canvasKnown = true;
            }
            return _canvas;
        }
    }

    public RectTransform rectTransform
    {
        get
        {
            if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
            return (RectTransform)transform;
        }
    }

    /// <summary>Position in its canvas's last drawing order; -1 when it was not drawn.</summary>
    public int depth { get; internal set; } = -1;

    public override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    public override void OnEnable()
    {
        _canvasKnown = false;
        Register();
        SetAllDirty();
    }

    public override void OnDisable()
    {
        Unregister();
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        ColorFades.Stop(this);
        depth = -1;
        UiChangeCounter.Value++;
        if (OwnerOrNull is not null) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public override void OnDestroy() => Unregister();

    /// <summary>Marks layout, mesh and material dirty.</summary>
    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Asks the layout of this rectangle (and the groups around it) to be recomputed.</summary>
    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>Queues a mesh rebuild for this frame's UI step.</summary>
    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        _verticesDirty = true;
        CanvasUpdateRegistry.TryRegisterCanvasElementForGraphicRebuild(this);
    }

    /// <summary>Queues a material update for this frame's UI step.</summary>
    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        _materialDirty = true;
        CanvasUpdateRegistry.TryRegisterCanvasElementForGraphicRebuild(this);
    }

    /// <summary>Rebuilds what is dirty in the prerender phase.</summary>
    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender) return;
        if (_verticesDirty) UpdateGeometry();
        if (_materialDirty) UpdateMaterial();
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    /// <summary>Builds the mesh now and runs the mesh effects on it.</summary>
    protected virtual void UpdateGeometry()
    {
        _verticesDirty = false;
        MeshRebuilds++;
        Mesh.Clear();
        var size = rectTransform.rect.size;
        if (size.x >= 0f && size.y >= 0f && float.IsFinite(size.x) && float.IsFinite(size.y)) OnPopulateMesh(Mesh);
        else UiLog.WarnOnce(this, "rect size", $"UI: \"{name}\" has the size {size}; nothing is drawn until it is a size again");
        Modifiers.Clear();
        GetComponents(Modifiers);
        for (var i = 0; i < Modifiers.Count; i++)
        {
            if (Modifiers[i] is Behaviour { isActiveAndEnabled: false }) continue;
            try { Modifiers[i].ModifyMesh(Mesh); }
            catch (Exception e) { Debug.LogException(e); }
        }
        Modifiers.Clear();
        UiChangeCounter.Value++;
    }

    protected virtual void UpdateMaterial()
    {
        _materialDirty = false;
        UiChangeCounter.Value++;
    }

    /// <summary>Fills the mesh: by default one quad over the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r.min, r.max, _color, Vector2.zero, Vector2.one);
    }

    /// <summary>The rectangle the mesh is built in (the rect transform's rect).</summary>
    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    public Vector2 PixelAdjustPoint(Vector2 point) => point;

    /// <summary>
    /// True when a screen point hits this graphic: it is active, no <see cref="CanvasGroup"/> above lets
    /// raycasts through, the point is inside its rectangle (less <see cref="raycastPadding"/>) and every raycast filter from here up to the nearest
    /// sorting canvas (masks, clipping rectangles, image alpha tests) lets it through.
    /// </summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        // Nothing changed since the last drawing: a point outside the drawn box cannot hit (cheap for the many misses).
        if (DrawnVersion == UiChangeCounter.Value && raycastPadding.x >= 0f && raycastPadding.y >= 0f && raycastPadding.z >= 0f && raycastPadding.w >= 0f
            && !Inside(DrawnScreenRect, sp)) return false;
        if (!RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera, raycastPadding)) return false;
        return IsVisibleThroughFilters(transform, sp, eventCamera);
    }

    private static bool Inside(Rect r, Vector2 p) => p.x >= r.xMin - 0.5f && p.x <= r.xMax + 0.5f && p.y >= r.yMin - 0.5f && p.y <= r.yMax + 0.5f;

    /// <summary>True when the raycast filters at and above <paramref name="from"/> (up to the nearest sorting canvas) accept the point.</summary>
    internal static bool IsVisibleThroughFilters(Transform from, Vector2 sp, Camera? eventCamera)
    {
        if (!CanvasGroup.BlocksRaycastsAt(from)) return false;
        for (var t = from; t is not null; t = t.parent)
        {
            var stop = false;
            var components = t.gameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is Canvas { Live: true } cv && cv.overrideSorting) stop = true;
                if (c is not ICanvasRaycastFilter filter) continue;
                if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                bool valid;
                try { valid = filter.IsRaycastLocationValid(sp, eventCamera); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    valid = false;
                }
                if (!valid) return false;
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>Fades the drawing tint to <paramref name="targetColor"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useRGB && !useAlpha) return;
        var current = canvasRenderer.GetColor();
        if (!useRGB) targetColor = new Color(current.r, current.g, current.b, targetColor.a);
        else if (!useAlpha) targetColor = new Color(targetColor.r, targetColor.g, targetColor.b, current.a);
        ColorFades.Start(this, targetColor, duration, ignoreTimeScale);
    }

    /// <summary>Fades the drawing tint's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    protected override void OnRectTransformDimensionsChange()
    {
        if (!IsActive()) return;
        if (CanvasUpdateRegistry.IsRebuildingLayout()) SetVerticesDirty();
        else
        {
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    protected override void OnTransformParentChanged()
    {
        _canvasKnown = false;
        if (!IsActive()) return;
        Register();
        SetAllDirty();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        _canvasKnown = false;
        if (IsActive()) Register();
    }

    /// <summary>Moves the raycaster registration to the current canvas.</summary>
    private void Register()
    {
        var c = canvas;
        if (ReferenceEquals(c, _registeredWith)) return;
        Unregister();
        if (c is null) return;
        GraphicRegistry.RegisterGraphicForCanvas(c, this);
        _registeredWith = c;
    }

    private void Unregister()
    {
        if (_registeredWith is null) return;
        GraphicRegistry.UnregisterGraphicForCanvas(_registeredWith, this);
        _registeredWith = null;
    }
}
