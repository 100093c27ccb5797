namespace Rk.Assets.Scripts.LuaCall;

/// <summary>
/// A hint that does not block input: follows a target's box on <see cref="rootGraphic"/>'s canvas,
/// reports each move of it, and relays every press anywhere on the screen.
/// </summary>
public class WeakGuideComponent : Behaviour
{
    /// <summary>The target's new box (in <see cref="rootGraphic"/>'s local units).</summary>
    public delegate void RefreshTargetBoundsHandler(Transform target, Bounds bounds);

    public PointerDownListener? mPointerDownListener;
    public Transform? m_Target;
    public PointerDownListener.OnPointerDownHandler? onPointerDown;
    public RefreshTargetBoundsHandler? onRefreshTargetBounds;
    public bool testCollider;
    public bool ignoreChild;
    public Bounds currentBounds;
    public Graphic? rootGraphic;

    /// <summary>Setting a target measures it at once (with <see cref="rootGraphic"/> set).</summary>
    public Transform? target
    {
        get => m_Target;
        set
        {
            m_Target = value;
            if (m_Target != null && rootGraphic != null) Refocus(Measure(m_Target, rootGraphic));
        }
    }

    public override void Awake() => mPointerDownListener = GetComponent<PointerDownListener>() ?? gameObject.AddComponent<PointerDownListener>();

    public override void Start()
    {
        if (mPointerDownListener is not null) mPointerDownListener.onPointerDown = onPointerDown;
    }

    public override void Update()
    {
        if (m_Target == null || rootGraphic == null) return;
        var b = Measure(m_Target, rootGraphic);
        if (!GuideTools.Vector2Approximatly(new Vector2(b.center.x, b.center.y), new Vector2(currentBounds.center.x, currentBounds.center.y))) Refocus(b);
    }

    private Bounds Measure(Transform t, Graphic root) => GuideTools.CalculateObjectBoundsOnGraphic(root, t, testCollider, ignoreChild, null);

    private void Refocus(Bounds bounds)
    {
        currentBounds = bounds;
        onRefreshTargetBounds?.Invoke(m_Target!, bounds);
    }
}
