namespace Rk.Assets.Scripts.LuaCall;

/// <summary>
/// A full-size darkening graphic with a hole over <see cref="target"/>. Being a raycast target over the
/// whole screen it takes every press; pointer down, up and click inside the hole are re-sent to the target,
/// so only the hole lets input through.
/// </summary>
public class HollowMask : MaskableGraphic, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Called after each handled pointer event: code 2 down, 3 up, 4 click; whether it fell in the hole.</summary>
    public delegate void EventHandler(HollowMask mask, PointerEventData eventData, int eventKind, bool onHollowMask);

    /// <summary>Places the hole instead of the default placement.</summary>
    public delegate void SetHollowHandler(HollowMask mask, RectTransform hollow, Transform target);

    public Transform? m_Target;
    public RectTransform? m_Hollow;
    public PointerEventData? m_CachedEventData;
    public bool testCollider;
    public bool ignoreChild;
    public bool passEventToTarget = true;
    public EventHandler? eventHandler;
    public SetHollowHandler? setHollowHandler;

    /// <summary>The hole rectangle (created on first read when missing).</summary>
    public RectTransform hollow => m_Hollow ??= GuideMasks.CreateHollow(gameObject);

    public Transform? target
    {
        get => m_Target;
        set
        {
            m_Target = value;
            SetVerticesDirty();
        }
    }

    public override void Awake()
    {
        base.Awake();
        m_Hollow ??= GuideMasks.CreateHollow(gameObject);
        GuideTools.FollowParentSize(rectTransform);
        m_CachedEventData = GuideTools.NewEventData();
    }

    /// <summary>The default placement: the hole over the target's box on this mask.</summary>
    public static void SetHollowRectTransform(HollowMask mask, RectTransform hollow, Transform target, bool testCollider, bool ignoreChild) =>
        GuideMasks.Place(hollow, GuideTools.CalculateObjectBoundsOnGraphic(mask, target, testCollider, ignoreChild, null));

    /// <summary>Re-places the hole (the hook, else the default; no target: a zero hole), then rebuilds the mesh.</summary>
    public override void SetVerticesDirty()
    {
        if (m_Hollow != null)
        {
            if (m_Target != null)
            {
                if (setHollowHandler is not null) setHollowHandler(this, m_Hollow, m_Target);
                else SetHollowRectTransform(this, m_Hollow, m_Target, testCollider, ignoreChild);
            }
            else m_Hollow.sizeDelta = Vector2.zero;
        }
        base.SetVerticesDirty();
    }

    public override void Update()
    {
        if (m_Target == null || m_Hollow == null) return;
        var b = GuideTools.CalculateObjectBoundsOnGraphic(this, m_Target, testCollider, ignoreChild, null);
        if (!GuideMasks.Matches(m_Hollow, b)) SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (m_Hollow == null) base.OnPopulateMesh(vh);
        else GuideTools.PopulateHollowMesh(vh, this, m_Hollow);
    }

    public void OnPointerDown(PointerEventData eventData) => Pass(eventData, eventData.position, ExecuteEvents.pointerDownHandler, 2);

    public void OnPointerUp(PointerEventData eventData) => Pass(eventData, eventData.pressPosition, ExecuteEvents.pointerUpHandler, 3);

    public void OnPointerClick(PointerEventData eventData) => Pass(eventData, eventData.pressPosition, ExecuteEvents.pointerClickHandler, 4);

    private void Pass<T>(PointerEventData eventData, Vector2 point, ExecuteEvents.EventFunction<T> handler, int code) where T : class, IEventSystemHandler
    {
        var onHollowMask = m_Target != null && m_Hollow != null
            && RectTransformUtility.RectangleContainsScreenPoint(m_Hollow, point, eventData.pressEventCamera);
        if (onHollowMask && passEventToTarget)
        {
            var target = m_Target!.gameObject;
            var drag = eventData.pointerDrag;
            var enter = eventData.pointerEnter;
            var press = eventData.pointerPress;
            if (enter is not null)
            {
                eventData.pointerEnter = target;
                eventData.pointerPress = target;
            }
            ExecuteEvents.Execute(target, eventData, handler);
            eventData.pointerDrag = drag;
            eventData.pointerEnter = enter;
            eventData.pointerPress = press;
        }
        eventHandler?.Invoke(this, eventData, code, onHollowMask);
    }
}
