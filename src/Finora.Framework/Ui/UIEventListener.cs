using Finora.Engine;
using Finora.Engine.UI;

namespace Pelo;

/// <summary>
/// Forwards every UI event of its object to the callback Lua put in that event's slot, each called
/// with the object and the event's data. Clicks pass a filter that drops those whose pointer moved
/// more than <see cref="clickdict"/> pixels from the press (drags); a click with only
/// <see cref="onSpaceClick"/> set is rate-limited by <see cref="clickDelayTime"/>. Drag and scroll
/// events also go to <see cref="scroll"/>, so a list item that listens still scrolls its list, and a
/// click passes a press on to the objects beneath tagged <see cref="passTag"/>.
/// Nothing is called while the Lua manager is closed.
/// </summary>
public sealed class UIEventListener : EventTrigger
{
    /// <summary>Pointer callbacks: the listener's object and the pointer's data.</summary>
    public delegate void PointerEventDelegate(GameObject go, PointerEventData eventData);

    /// <summary>Selection, submit and cancel callbacks: the listener's object and the event's data.</summary>
    public delegate void BaseEventDelegate(GameObject go, BaseEventData eventData);

    /// <summary>Navigation callbacks: the listener's object and the move's data.</summary>
    public delegate void AxisEventDelegate(GameObject go, AxisEventData eventData);

    /// <summary>Pixels a pointer may move between press and click for the click to count, unless set otherwise.</summary>
    public const int DefaultClickDistance = 30;

    public PointerEventDelegate? onPointerEnter;
    public PointerEventDelegate? onPointerExit;
    public PointerEventDelegate? onPointerDown;
    public PointerEventDelegate? onPointerUp;
    public PointerEventDelegate? onPointerClick;
    public PointerEventDelegate? onSpaceClick;
    public PointerEventDelegate? onInitializePotentialDrag;
    public PointerEventDelegate? onBeginDrag;
    public PointerEventDelegate? onDrag;
    public PointerEventDelegate? onEndDrag;
    public PointerEventDelegate? onDrop;
    public PointerEventDelegate? onScroll;
    public BaseEventDelegate? onUpdateSelected;
    public BaseEventDelegate? onSelect;
    public BaseEventDelegate? onDeselect;
    public AxisEventDelegate? onMove;
    public BaseEventDelegate? onSubmit;
    public BaseEventDelegate? onCancel;

    /// <summary>
    /// The scroll view that gets this object's begin-drag, drag, end-drag and scroll events as well:
    /// a ScrollRect, a paged scroll view, or any behaviour handling those events.
    /// </summary>
    public UIBehaviour? scroll;

    /// <summary>Largest distance in screen pixels between press and click for which a click counts.</summary>
    public int clickdict = DefaultClickDistance;

    /// <summary>Shortest time in seconds between two <see cref="onSpaceClick"/> calls.</summary>
    public float clickDelayTime = 1f;

    /// <summary>Real time of the last <see cref="onSpaceClick"/> call.</summary>
    public float lasttime;

    /// <summary>Screen position of the last press.</summary>
    public Vector2 lastclickpos;

    /// <summary>Tag of the objects beneath that get a press when this object is clicked; empty: none.</summary>
    public string passTag = "";

    /// <summary>
    /// The listener of <paramref name="go"/>, added when missing (nil for nil). A given scroll view
    /// becomes <see cref="scroll"/> and a given distance <see cref="clickdict"/>; what is not given
    /// stays as it was, so a new listener keeps the default click distance.
    /// </summary>
    public static UIEventListener? Get(GameObject? go, UIBehaviour? scrollrect = null, int? dict = null)
    {
        if (go == null) return null;
        var listener = go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
        if (scrollrect != null) listener.scroll = scrollrect;
        if (dict is { } distance) listener.clickdict = distance;
        return listener;
    }

    /// <summary>The listener of the component's object, added when missing (nil for nil); nothing else changes.</summary>
    public static UIEventListener? Get(Component? com) => com == null ? null : Get(com.gameObject);

    /// <summary>Sets the pass tag of the object's listener; an object without one is left alone.</summary>
    public static void SetPassTag(GameObject? go, string? tag)
    {
        if (go == null) return;
        var listener = go.GetComponent<UIEventListener>();
        if (listener != null) listener.passTag = tag ?? "";
    }

    /// <summary>True when any callback slot is set.</summary>
    public bool HaveEvents() =>
        onPointerEnter is not null || onPointerExit is not null || onPointerDown is not null || onPointerUp is not null
        || onPointerClick is not null || onSpaceClick is not null || onInitializePotentialDrag is not null
        || onBeginDrag is not null || onDrag is not null || onEndDrag is not null || onDrop is not null || onScroll is not null
        || onUpdateSelected is not null || onSelect is not null || onDeselect is not null || onMove is not null
        || onSubmit is not null || onCancel is not null;

    /// <summary>Empties every callback slot and forgets the last press and the last rate-limited click; the settings stay.</summary>
    public void Clear()
    {
        onPointerEnter = onPointerExit = onPointerDown = onPointerUp = onPointerClick = onSpaceClick = null;
        onInitializePotentialDrag = onBeginDrag = onDrag = onEndDrag = onDrop = onScroll = null;
        onUpdateSelected = onSelect = onDeselect = onSubmit = onCancel = null;
        onMove = null;
        lastclickpos = Vector2.zero;
        lasttime = 0f;
    }

    public override void OnPointerEnter(PointerEventData eventData) => Call(onPointerEnter, eventData);

    public override void OnPointerExit(PointerEventData eventData) => Call(onPointerExit, eventData);

    public override void OnPointerDown(PointerEventData eventData)
    {
        lastclickpos = eventData.position;
        Call(onPointerDown, eventData);
    }

    public override void OnPointerUp(PointerEventData eventData) => Call(onPointerUp, eventData);

    /// <summary>
    /// The click filter: a click farther than <see cref="clickdict"/> from its press is a drag and
    /// is dropped. <see cref="onPointerClick"/> wins over <see cref="onSpaceClick"/>, and then the
    /// tagged objects beneath get a press; <see cref="onSpaceClick"/> alone runs at most once per
    /// <see cref="clickDelayTime"/> of real time.
    /// </summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
        if (Vector2.Distance(lastclickpos, eventData.position) > clickdict) return;
        if (onPointerClick is not null)
        {
            Call(onPointerClick, eventData);
            PassEvent(eventData, EventTriggerType.PointerDown);
            return;
        }
        if (onSpaceClick is null) return;
        var now = Time.realtimeSinceStartup;
        if (now - lasttime <= clickDelayTime) return;
        lasttime = now;
        Call(onSpaceClick, eventData);
    }

    public override void OnInitializePotentialDrag(PointerEventData eventData) => Call(onInitializePotentialDrag, eventData);

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (scroll != null && scroll is IBeginDragHandler handler) handler.OnBeginDrag(eventData);
        Call(onBeginDrag, eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (scroll != null && scroll is IDragHandler handler) handler.OnDrag(eventData);
        Call(onDrag, eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (scroll != null && scroll is IEndDragHandler handler) handler.OnEndDrag(eventData);
        Call(onEndDrag, eventData);
    }

    public override void OnDrop(PointerEventData eventData) => Call(onDrop, eventData);

    public override void OnScroll(PointerEventData eventData)
    {
        if (scroll != null && scroll is IScrollHandler handler) handler.OnScroll(eventData);
        Call(onScroll, eventData);
    }

    public override void OnUpdateSelected(BaseEventData eventData) => Call(onUpdateSelected, eventData);

    public override void OnSelect(BaseEventData eventData) => Call(onSelect, eventData);

    public override void OnDeselect(BaseEventData eventData) => Call(onDeselect, eventData);

    public override void OnMove(AxisEventData eventData) => Call(onMove, eventData);

    public override void OnSubmit(BaseEventData eventData) => Call(onSubmit, eventData);

    public override void OnCancel(BaseEventData eventData) => Call(onCancel, eventData);

    /// <summary>
    /// Sends the event of <paramref name="function"/> with <paramref name="data"/> to every object under
    /// the pointer, in raycast order, whose tag is <see cref="passTag"/>; nothing when the tag is empty.
    /// </summary>
    public void PassEvent(PointerEventData data, EventTriggerType function)
    {
        if (string.IsNullOrEmpty(passTag)) return;
        var system = EventSystem.current;
        if (system == null)
        {
            Debug.LogWarning("UIEventListener.PassEvent: no event system, " + function + " not passed on from " + gameObject.name);
            return;
        }
        // A list per call: a handler reached here may pass events on in turn.
        var hits = new List<RaycastResult>();
        system.RaycastAll(data, hits);
        foreach (var hit in hits)
        {
            var target = hit.gameObject;
            if (target != null && target.CompareTag(passTag)) ExecuteEvents.Execute(target, data, function);
        }
    }

    // Every slot holds a Lua function: none runs during or after the Lua state's shutdown.
    private void Call(PointerEventDelegate? slot, PointerEventData data)
    {
        if (slot is not null && LuaMgr.IsOpen) slot(gameObject, data);
    }

    private void Call(BaseEventDelegate? slot, BaseEventData data)
    {
        if (slot is not null && LuaMgr.IsOpen) slot(gameObject, data);
    }

    private void Call(AxisEventDelegate? slot, AxisEventData data)
    {
        if (slot is not null && LuaMgr.IsOpen) slot(gameObject, data);
    }
}
