namespace Rk.Assets.Scripts.LuaCall;

/// <summary>
/// The darkening graphic of a drag lesson: one hole over both the drag target and the end target.
/// A drag that begins on the drag target is re-sent to it; its end reports whether it ended over the end target.
/// </summary>
public class DragHollowMask : MaskableGraphic, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Called after each handled drag event: code 13 begin, 5 drag, 14 end (true: ended over the end target).</summary>
    public delegate void EventHandler(DragHollowMask mask, PointerEventData eventData, int eventKind, bool onHollowMask);

    /// <summary>Places the hole instead of the default placement.</summary>
    public delegate void SetHollowHandler(DragHollowMask mask, RectTransform hollow, Transform dragTarget, Transform endTarget);

    public Transform? m_DragTarget;
    public Transform? m_EndTarget;
    public RectTransform? m_Hollow;
    public PointerEventData? m_CachedEventData;
    public bool m_IsDraggingTarget;
    public bool testTargetCollider;
    public bool testEndTargetCollider;
    public bool ignoreTargetChild;
    public bool ignoreEndTargetChild;
    public EventHandler? eventHandler;
    public SetHollowHandler? setHollowHandler;

    public RectTransform hollow => m_Hollow ??= GuideMasks.CreateHollow(gameObject);

    public Transform? dragTarget
    {
        get => m_DragTarget;
        set
        {
            m_DragTarget = value;
            SetVerticesDirty();
        }
    }

    public Transform? endTarget
    {
        get => m_EndTarget;
        set
        {
            m_EndTarget = value;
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

    /// <summary>The default placement: the hole over the union of both targets' boxes on this mask.</summary>
    public static void SetHollowRectTransform(DragHollowMask mask, RectTransform hollow, Transform dragTarget, Transform endTarget,
        bool testTargetCollider, bool testEndTargetCollider, bool ignoreTargetChild, bool ignoreEndTargetChild) =>
        GuideMasks.Place(hollow, Union(mask, dragTarget, endTarget, testTargetCollider, testEndTargetCollider, ignoreTargetChild, ignoreEndTargetChild));

    public override void SetVerticesDirty()
    {
        if (m_Hollow != null)
        {
            if (m_DragTarget != null && m_EndTarget != null)
            {
                if (setHollowHandler is not null) setHollowHandler(this, m_Hollow, m_DragTarget, m_EndTarget);
                else SetHollowRectTransform(this, m_Hollow, m_DragTarget, m_EndTarget, testTargetCollider, testEndTargetCollider, ignoreTargetChild, ignoreEndTargetChild);
            }
            else m_Hollow.sizeDelta = Vector2.zero;
        }
        base.SetVerticesDirty();
    }

    public override void Update()
    {
        if (m_DragTarget == null || m_EndTarget == null || m_Hollow == null) return;
        var b = Union(this, m_DragTarget, m_EndTarget, testTargetCollider, testEndTargetCollider, ignoreTargetChild, ignoreEndTargetChild);
        if (!GuideMasks.Matches(m_Hollow, b)) SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (m_Hollow == null) base.OnPopulateMesh(vh);
        else GuideTools.PopulateHollowMesh(vh, this, m_Hollow);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var onHollowMask = false;
        if (m_DragTarget != null && m_EndTarget != null)
        {
            Record(eventData);
            onHollowMask = GuideTools.IsPointerContainsTarget(m_CachedEventData!, m_DragTarget);
            if (onHollowMask)
            {
                var drag = m_DragTarget.gameObject;
                eventData.pointerEnter = drag;
                eventData.pointerPress = drag;
                eventData.pointerDrag = drag;
                ExecuteEvents.Execute(drag, eventData, ExecuteEvents.beginDragHandler);
            }
            Restore(eventData);
        }
        m_IsDraggingTarget = onHollowMask;
        eventHandler?.Invoke(this, eventData, 13, onHollowMask);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var onHollowMask = false;
        if (m_IsDraggingTarget && m_DragTarget != null)
        {
            Record(eventData);
            eventData.pointerDrag = m_DragTarget.gameObject;
            ExecuteEvents.Execute(m_DragTarget.gameObject, eventData, ExecuteEvents.dragHandler);
            Restore(eventData);
            onHollowMask = true;
        }
        eventHandler?.Invoke(this, eventData, 5, onHollowMask);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var onHollowMask = false;
        if (m_IsDraggingTarget && m_DragTarget != null)
        {
            Record(eventData);
            onHollowMask = m_EndTarget != null && GuideTools.IsPointerContainsTarget(m_CachedEventData!, m_EndTarget);
            var drag = m_DragTarget.gameObject;
            if (onHollowMask)
            {
                eventData.pointerEnter = m_EndTarget!.gameObject;
                eventData.pointerPress = drag;
                eventData.pointerDrag = drag;
            }
            ExecuteEvents.Execute(drag, eventData, ExecuteEvents.endDragHandler);
            Restore(eventData);
        }
        eventHandler?.Invoke(this, eventData, 14, onHollowMask);
    }

    private static Bounds Union(DragHollowMask mask, Transform dragTarget, Transform endTarget,
        bool testTargetCollider, bool testEndTargetCollider, bool ignoreTargetChild, bool ignoreEndTargetChild)
    {
        var b = GuideTools.CalculateObjectBoundsOnGraphic(mask, dragTarget, testTargetCollider, ignoreTargetChild, null);
        b.Encapsulate(GuideTools.CalculateObjectBoundsOnGraphic(mask, endTarget, testEndTargetCollider, ignoreEndTargetChild, null));
        return b;
    }

    private void Record(PointerEventData e)
    {
        var c = m_CachedEventData ??= GuideTools.NewEventData();
        c.pointerDrag = e.pointerDrag;
        c.pointerEnter = e.pointerEnter;
        c.pointerPress = e.pointerPress;
        c.position = e.position;
        c.pointerId = e.pointerId;
        c.pointerCurrentRaycast = e.pointerCurrentRaycast;
        c.pointerPressRaycast = e.pointerPressRaycast;
    }

    private void Restore(PointerEventData e)
    {
        var c = m_CachedEventData!;
        e.pointerDrag = c.pointerDrag;
        e.pointerEnter = c.pointerEnter;
        e.pointerPress = c.pointerPress;
        e.position = c.position;
        e.pointerId = c.pointerId;
        e.pointerCurrentRaycast = c.pointerCurrentRaycast;
        e.pointerPressRaycast = c.pointerPressRaycast;
    }
}
