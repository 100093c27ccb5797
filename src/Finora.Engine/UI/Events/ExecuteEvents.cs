/*
 * Delivers UI events by pairing a handler interface with a cached function that calls its one
 * method. The generic Execute copies an object's live handlers into a pooled list, then calls them
 * one by one, while ExecuteHierarchy first climbs the parents to find the object to hand to
 * Execute. The overloads taking an EventTriggerType choose the interface through two parallel
 * switches and end in the same generic dispatch. IsLiveHandler decides who counts as a handler
 * both for the search and for the collection, so the two agree on which object can receive an
 * event. The list pool is static and unlocked, so dispatch belongs on one thread.
 */
namespace Finora.Engine.UI.Events;

/// <summary>
/// Sends an event to the handlers of one object, or of the first object up the hierarchy that
/// has one. Only enabled handlers on active objects receive it; a handler that throws is logged
/// and the others still run; a handler that destroys its own object ends the dispatch there.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls one handler interface's method with the event's data.</summary>
    public delegate void EventFunction<T>(T handler, BaseEventData eventData);

    /// <summary>
    /// Idle handler lists, kept for reuse. The stack grows to the deepest nesting reached: a click
    /// handler that changes the selection dispatches a select event while the click's list is still
    /// in use, so a second list is created, and both end up here afterwards.
    /// </summary>
    private static readonly Stack<List<IEventSystemHandler>> Lists = new();

    /// <summary>
    /// Each of these functions is created once and reused by every dispatch. Those for pointer
    /// events check the data's type first, so a handler never sees data of the wrong kind.
    /// </summary>
    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDragHandler> dragHandler { get; } = (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IDropHandler> dropHandler { get; } = (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));
    /// <summary>
    /// The selection, submit and cancel functions pass the data on unchecked, because their
    /// handlers accept plain BaseEventData.
    /// </summary>
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = (h, d) => h.OnUpdateSelected(d);
    public static EventFunction<ISelectHandler> selectHandler { get; } = (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = (h, d) => h.OnDeselect(d);
    /// <summary>
    /// Moves need AxisEventData; pointer data or a plain BaseEventData makes the check throw.
    /// </summary>
    public static EventFunction<IMoveHandler> moveHandler { get; } = (h, d) => h.OnMove(ValidateEventData<AxisEventData>(d));
    public static EventFunction<ISubmitHandler> submitHandler { get; } = (h, d) => h.OnSubmit(d);
    public static EventFunction<ICancelHandler> cancelHandler { get; } = (h, d) => h.OnCancel(d);

    /// <summary>The data as the type a handler needs; a wrong kind is a programming error.</summary>
    public static T ValidateEventData<T>(BaseEventData data) where T : class =>
        data as T ?? throw new ArgumentException($"event data {data?.GetType().Name ?? "null"} is not {typeof(T).Name}");

    /// <summary>Sends the event to every handler of type T on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target == null) return false;
        var handlers = Rent();
        try
        {
            // The handlers are gathered before the first call, so a handler that adds or removes
            // components does not shift this loop, and one added during the dispatch does not get
            // this event.
            Collect<T>(target!, handlers);
            for (var i = 0; i < handlers.Count; i++)
            {
                // Checked before each call, since the previous handler may have destroyed the
                // target.
                if (target == null) break;
                var handler = handlers[i];
                // A handler that was enabled when collected may have been disabled by an earlier
                // one in this same loop; it is skipped here.
                if (handler is Behaviour b && !b.isActiveAndEnabled) continue;
                // The catch also covers the type check inside the functor, so data of the wrong
                // kind is logged once per handler called and does not reach the caller as an
                // exception.
                try { functor((T)handler, eventData); }
                catch (Exception e) { Debug.LogException(e); }
            }
            // Counts the handlers collected, not the calls that succeeded: with a single handler
            // that throws, the result is still true. The value is computed before the finally
            // block empties the list.
            return handlers.Count > 0;
        }
        finally { Return(handlers); }
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles T; returns that object, or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        // Only this object gets the event. Its parents are not tried, even if the handlers here
        // throw.
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>True when <paramref name="go"/> has an enabled handler of type T.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go == null) return false;
        var components = go!.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // The same test as in Collect, but stopping at the first match and needing no list.
            if (IsLiveHandler<T>(components[i])) return true;
        }
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upwards that handles T, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root == null) return null;
        // The walk starts at the root object itself. An object whose only handler of this type is
        // disabled is passed over, and the search goes on with its parent.
        for (var t = root!.transform; t != null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        }
        return null;
    }

    /// <summary>Sends the event of <paramref name="type"/> to <paramref name="target"/> (the form scripts call).</summary>
    public static bool Execute(GameObject? target, BaseEventData eventData, EventTriggerType type) => type switch
    {
        EventTriggerType.PointerEnter => Execute(target, eventData, pointerEnterHandler),
        EventTriggerType.PointerExit => Execute(target, eventData, pointerExitHandler),
        EventTriggerType.PointerDown => Execute(target, eventData, pointerDownHandler),
        EventTriggerType.PointerUp => Execute(target, eventData, pointerUpHandler),
        EventTriggerType.PointerClick => Execute(target, eventData, pointerClickHandler),
        EventTriggerType.Drag => Execute(target, eventData, dragHandler),
        EventTriggerType.Drop => Execute(target, eventData, dropHandler),
        EventTriggerType.Scroll => Execute(target, eventData, scrollHandler),
        EventTriggerType.UpdateSelected => Execute(target, eventData, updateSelectedHandler),
        EventTriggerType.Select => Execute(target, eventData, selectHandler),
        EventTriggerType.Deselect => Execute(target, eventData, deselectHandler),
        EventTriggerType.Move => Execute(target, eventData, moveHandler),
        EventTriggerType.InitializePotentialDrag => Execute(target, eventData, initializePotentialDrag),
        EventTriggerType.BeginDrag => Execute(target, eventData, beginDragHandler),
        EventTriggerType.EndDrag => Execute(target, eventData, endDragHandler),
        EventTriggerType.Submit => Execute(target, eventData, submitHandler),
        EventTriggerType.Cancel => Execute(target, eventData, cancelHandler),
        _ => throw new ArgumentOutOfRangeException(nameof(type), $"unknown event type {(int)type}"),
    };

    /// <summary>Sends the event of <paramref name="type"/> up the hierarchy from <paramref name="root"/> (the form scripts call).</summary>
    public static GameObject? ExecuteHierarchy(GameObject? root, BaseEventData eventData, EventTriggerType type)
    {
        // The interface is known only through the type value, so the climb is repeated here with
        // HandlesType. For a click on a label without a click handler inside a button that has
        // one, the label fails the test, the button gets the event and is returned. A null root
        // gives null without looking at the type.
        for (var t = root == null ? null : root!.transform; t != null; t = t.parent)
        {
            if (HandlesType(t.gameObject, type))
            {
                Execute(t.gameObject, eventData, type);
                return t.gameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Must list the same types as the switch in Execute. A type missing here makes
    /// ExecuteHierarchy throw at the first object it tests; one missing there makes it throw once a
    /// handler is found.
    /// </summary>
    private static bool HandlesType(GameObject go, EventTriggerType type) => type switch
    {
        EventTriggerType.PointerEnter => CanHandleEvent<IPointerEnterHandler>(go),
        EventTriggerType.PointerExit => CanHandleEvent<IPointerExitHandler>(go),
        EventTriggerType.PointerDown => CanHandleEvent<IPointerDownHandler>(go),
        EventTriggerType.PointerUp => CanHandleEvent<IPointerUpHandler>(go),
        EventTriggerType.PointerClick => CanHandleEvent<IPointerClickHandler>(go),
        EventTriggerType.Drag => CanHandleEvent<IDragHandler>(go),
        EventTriggerType.Drop => CanHandleEvent<IDropHandler>(go),
        EventTriggerType.Scroll => CanHandleEvent<IScrollHandler>(go),
        EventTriggerType.UpdateSelected => CanHandleEvent<IUpdateSelectedHandler>(go),
        EventTriggerType.Select => CanHandleEvent<ISelectHandler>(go),
        EventTriggerType.Deselect => CanHandleEvent<IDeselectHandler>(go),
        EventTriggerType.Move => CanHandleEvent<IMoveHandler>(go),
        EventTriggerType.InitializePotentialDrag => CanHandleEvent<IInitializePotentialDragHandler>(go),
        EventTriggerType.BeginDrag => CanHandleEvent<IBeginDragHandler>(go),
        EventTriggerType.EndDrag => CanHandleEvent<IEndDragHandler>(go),
        EventTriggerType.Submit => CanHandleEvent<ISubmitHandler>(go),
        EventTriggerType.Cancel => CanHandleEvent<ICancelHandler>(go),
        _ => throw new ArgumentOutOfRangeException(nameof(type), $"unknown event type {(int)type}"),
    };

    /// <summary>
    /// Components that are not Behaviours have no enabled state to test, so they count as live
    /// until destroyed.
    /// </summary>
    private static bool IsLiveHandler<T>(Component c) where T : class =>
        c is T && !c.IsDestroyedInternal && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>
    /// Appends in component order, which is therefore the order of the calls, and relies on the
    /// list being empty on entry.
    /// </summary>
    private static void Collect<T>(GameObject target, List<IEventSystemHandler> handlers) where T : class, IEventSystemHandler
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (IsLiveHandler<T>(components[i])) handlers.Add((IEventSystemHandler)components[i]);
        }
    }

    // Handlers may send events of their own, so each dispatch level has its own list.
    private static List<IEventSystemHandler> Rent() => Lists.Count > 0 ? Lists.Pop() : new List<IEventSystemHandler>(4);

    private static void Return(List<IEventSystemHandler> list)
    {
        // Emptied before it is pooled: the next dispatch would otherwise call these handlers too,
        // and the pool would keep their components in memory.
        list.Clear();
        Lists.Push(list);
    }
}
