namespace Rk.Assets.Scripts.LuaCall;

/// <summary>
/// A scroll view whose content is divided into pages, one per direct child of the content. The
/// content moves freely inside the current page's extent; pulled past it, it stretches like rubber,
/// and a stretch of <see cref="m_SwitchPageSensitivity"/> turns to the neighbouring page, onto which
/// the content then springs. One turn per gesture: the rest of the drag is ignored until the content
/// has settled. Raises <see cref="onValueChanged"/> with the normalized position in every frame in
/// which something moved, and <see cref="onPageChanged"/> with the new index at every turn.
/// </summary>
public partial class ScrollPageRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ICanvasElement, ILayoutElement, ILayoutGroup
{
    /// <summary>What happens at the page's edges.</summary>
    public enum MovementType
    {
        /// <summary>No clamping, no paging.</summary>
        Unrestricted = 0,
        /// <summary>Rubber stretch past the page edge, spring back, page turns.</summary>
        Elastic = 1,
        /// <summary>Hard clamp to the page's extent.</summary>
        Clamped = 2,
    }

    /// <summary>When a scroll bar shows.</summary>
    public enum ScrollbarVisibility
    {
        Permanent = 0,
        AutoHide = 1,
        /// <summary>Hidden when not needed; while shown, the view makes room for it.</summary>
        AutoHideAndExpandViewport = 2,
    }

    /// <summary>The value-changed event: the normalized position.</summary>
    public class ScrollPageRectEvent : UIEvent<Vector2> { }

    /// <summary>The page-changed event: the new page index.</summary>
    public class ScrollPageTurnPageEvent : UIEvent<int> { }

    private RectTransform? m_Content;
    private bool m_Horizontal = true;
    private bool m_Vertical = true;
    // In force this frame (rewritten by the per-frame rule) and the designer's choice it falls back to.
    [SerializeField] private MovementType m_MovementType = MovementType.Elastic;
    [SerializeField] private MovementType m_OriMovementType = MovementType.Elastic;
    private float m_Elasticity = 0.1f;
    private bool m_Inertia = true;
    private float m_DecelerationRate = 0.135f;
    private float m_ScrollSensitivity = 1f;
    private RectTransform? m_Viewport;
    private Scrollbar? m_HorizontalScrollbar;
    private Scrollbar? m_VerticalScrollbar;
    private ScrollbarVisibility m_HorizontalScrollbarVisibility;
    private ScrollbarVisibility m_VerticalScrollbarVisibility;
    private float m_HorizontalScrollbarSpacing;
    private float m_VerticalScrollbarSpacing;
    private bool m_OnTurnPage;
    private ScrollPageRectEvent m_OnValueChanged = new();
    private ScrollPageTurnPageEvent m_OnPageChanged = new();
    private Vector2 m_PointerStartLocalCursor;
    private Vector2 m_ContentStartPosition;
    private RectTransform? m_ViewRect;
    private Bounds m_ContentBounds;
    private Bounds m_ViewBounds;
    private Vector2 m_Velocity;
    private bool m_Dragging;
    private Vector2 m_PrevPosition;
    private Bounds m_PrevContentBounds;
    private Bounds m_PrevViewBounds;
    private Vector2[]? m_PageLocalPos;
    private Vector2[]? m_PageNormalizedPos;
    private Vector2[]? m_PageContentNormalizedPos;
    private int m_PageIndex;

    /// <summary>Rubber stretch, in view units, at which a drag turns the page.</summary>
    public float m_SwitchPageSensitivity = 100f;

    /// <summary>
    /// x: share of the second page's start below which horizontal movement is clamped; y: share beyond
    /// the last page's start above which it is clamped. With pages as wide as the view, an x of 0.3
    /// clamps the whole first page (a drag cannot leave it): such layouts set x below 0.
    /// </summary>
    public Vector2 m_HorizontalClampAccurancy = new(0.3f, 0.005f);

    /// <summary>The same as <see cref="m_HorizontalClampAccurancy"/> for the vertical axis.</summary>
    public Vector2 m_VerticalClampAccurancy = new(0.3f, 0.005f);

    private bool m_HasRebuiltLayout;
    private bool m_HSliderExpand;
    private bool m_VSliderExpand;
    private float m_HSliderHeight;
    private float m_VSliderWidth;
    private RectTransform? m_Rect;
    private RectTransform? m_HorizontalScrollbarRect;
    private RectTransform? m_VerticalScrollbarRect;
    private readonly Vector3[] m_Corners = new Vector3[4];

    // The scroll bars' listeners, made once so that removing finds what adding registered.
    private readonly Action<float> _setHorizontal;
    private readonly Action<float> _setVertical;
    private bool _warnedNotFinite;

    public ScrollPageRect()
    {
        _setHorizontal = SetHorizontalNormalizedPosition;
        _setVertical = SetVerticalNormalizedPosition;
    }

    /// <summary>The scrolled rectangle; its direct children are the pages. Without it the widget does nothing.</summary>
    public RectTransform? content
    {
        get => m_Content == null ? null : m_Content;
        set => m_Content = value;
    }

    public bool horizontal
    {
        get => m_Horizontal;
        set => m_Horizontal = value;
    }

    public bool vertical
    {
        get => m_Vertical;
        set => m_Vertical = value;
    }

    /// <summary>Reads the type in force this frame; writing sets it and the designer's choice the per-frame rule falls back to.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public MovementType movementType
    {
        get => m_MovementType;
        set => m_MovementType = m_OriMovementType = value;
    }

    /// <summary>Seconds the spring takes to bring the content onto the page.</summary>
    public float elasticity
    {
        get => m_Elasticity;
        set => m_Elasticity = value;
    }

    /// <summary>Released content keeps moving and slows down.</summary>
    public bool inertia
    {
        get => m_Inertia;
        set => m_Inertia = value;
    }

    /// <summary>Share of the velocity left after one second of free movement.</summary>
    public float decelerationRate
    {
        get => m_DecelerationRate;
        set => m_DecelerationRate = value;
    }

    /// <summary>Content units moved per wheel step.</summary>
    public float scrollSensitivity
    {
        get => m_ScrollSensitivity;
        set => m_ScrollSensitivity = value;
    }

    /// <summary>The visible window; the widget's own rectangle when unset.</summary>
    public RectTransform? viewport
    {
        get => m_Viewport == null ? null : m_Viewport;
        set
        {
            m_Viewport = value;
            // The cached view follows a new viewport.
            m_ViewRect = null;
            SetDirtyCaching();
        }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar == null ? null : m_HorizontalScrollbar;
        set
        {
            SwapScrollbar(ref m_HorizontalScrollbar, value, _setHorizontal);
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar == null ? null : m_VerticalScrollbar;
        set
        {
            SwapScrollbar(ref m_VerticalScrollbar, value, _setVertical);
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility horizontalScrollbarVisibility
    {
        get => m_HorizontalScrollbarVisibility;
        set
        {
            m_HorizontalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    public ScrollbarVisibility verticalScrollbarVisibility
    {
        get => m_VerticalScrollbarVisibility;
        set
        {
            m_VerticalScrollbarVisibility = value;
            SetDirtyCaching();
        }
    }

    /// <summary>Gap between the view and the horizontal scroll bar while the view makes room for it.</summary>
    public float horizontalScrollbarSpacing
    {
        get => m_HorizontalScrollbarSpacing;
        set
        {
            m_HorizontalScrollbarSpacing = value;
            SetDirty();
        }
    }

    /// <summary>Gap between the view and the vertical scroll bar while the view makes room for it.</summary>
    public float verticalScrollbarSpacing
    {
        get => m_VerticalScrollbarSpacing;
        set
        {
            m_VerticalScrollbarSpacing = value;
            SetDirty();
        }
    }

    public ScrollPageRectEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value;
    }

    public ScrollPageTurnPageEvent onPageChanged
    {
        get => m_OnPageChanged;
        set => m_OnPageChanged = value;
    }

    /// <summary>Content units per second.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Vector2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    /// <summary>The rectangle the content is seen through: the viewport, else the widget's own.</summary>
    protected RectTransform viewRect
    {
        get
        {
            if (m_ViewRect == null) m_ViewRect = viewport;
            if (m_ViewRect == null) m_ViewRect = rectTransform;
            return m_ViewRect!;
        }
    }

    private RectTransform rectTransform
    {
        get
        {
            if (m_Rect == null) m_Rect = (RectTransform)transform;
            return m_Rect!;
        }
    }

    /// <summary>Enabled, on an active object and with content.</summary>
    public override bool IsActive() => base.IsActive() && content != null;

    /// <summary>True while a page turn is in progress (drags are ignored until it clears).</summary>
    public bool OnTurnPage() => m_OnTurnPage;

    /// <summary>Stops the content where it is.</summary>
    public virtual void StopMovement() => m_Velocity = Vector2.zero;

    /// <summary>A widget added to an object without a rectangle gives it one.</summary>
    public override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    public override void OnEnable()
    {
        horizontalScrollbar?.onValueChanged.AddListener(_setHorizontal);
        verticalScrollbar?.onValueChanged.AddListener(_setVertical);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    /// <summary>Ends a drag in progress too: its end-drag will not reach a disabled widget, and the content must not stay off its page.</summary>
    public override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        horizontalScrollbar?.onValueChanged.RemoveListener(_setHorizontal);
        verticalScrollbar?.onValueChanged.RemoveListener(_setVertical);
        m_HasRebuiltLayout = false;
        m_Dragging = false;
        m_Velocity = Vector2.zero;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    private void SwapScrollbar(ref Scrollbar? field, Scrollbar? next, Action<float> listener)
    {
        var listening = isActiveAndEnabled;
        if (listening && field != null) field!.onValueChanged.RemoveListener(listener);
        field = next;
        if (listening && field != null) field!.onValueChanged.AddListener(listener);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>A resized widget changes what is visible: the view and scroll bars are laid out again.</summary>
    protected override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Queues the widget's rectangle for a layout rebuild.</summary>
    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>Also queues the widget itself, so that its cached layout data is refreshed first.</summary>
    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.TryRegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    Transform ICanvasElement.transform => transform;
}
