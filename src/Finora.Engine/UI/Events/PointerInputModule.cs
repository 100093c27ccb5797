namespace Finora.Engine.UI.Events;

/// <summary>
/// The pointer half of an input module: one <see cref="PointerEventData"/> per mouse button and
/// finger, kept across frames, and the press, release, move and drag processing they share.
/// </summary>
public abstract class PointerInputModule : BaseInputModule
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    /// <summary>Presses closer together than this (seconds, unscaled) on the same object count as one multi-click.</summary>
    public const float MultiClickTime = 0.3f;

    protected readonly Dictionary<int, PointerEventData> m_PointerData = new();

    /// <summary>The pointer's data, made when missing and <paramref name="create"/> is set; true when it was made now.</summary>
    protected bool GetPointerData(int id, out PointerEventData data, bool create)
    {
        if (m_PointerData.TryGetValue(id, out data!) || !create) return false;
        data = new PointerEventData(eventSystem) { pointerId = id };
        m_PointerData.Add(id, data);
        return true;
    }

    protected void RemovePointerData(PointerEventData data) => m_PointerData.Remove(data.pointerId);

    /// <summary>The data of the pointer's last frame, or null.</summary>
    protected PointerEventData? GetLastPointerEventData(int id) => m_PointerData.GetValueOrDefault(id);

    public override bool IsPointerOverGameObject(int pointerId) =>
        GetLastPointerEventData(pointerId) is { } data && data.pointerEnter != null;

    /// <summary>Raycasts one pointer at its position and stores its topmost hit.</summary>
    protected void RaycastPointer(PointerEventData data)
    {
        var system = eventSystem;
        if (system == null) return;
        system!.RaycastAll(data, m_RaycastResultCache);
        data.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
        m_RaycastResultCache.Clear();
    }

    /// <summary>The data of a finger this frame, with its press and release.</summary>
    protected PointerEventData GetTouchPointerEventData(Touch input, out bool pressed, out bool released)
    {
        var created = GetPointerData(input.fingerId, out var data, true);
        data.Reset();
        pressed = created || input.phase == TouchPhase.Began;
        released = input.phase is TouchPhase.Canceled or TouchPhase.Ended;
        if (created) data.position = input.position;
        data.delta = pressed ? Vector2.zero : input.position - data.position;
        data.position = input.position;
        data.button = PointerEventData.InputButton.Left;
        data.scrollDelta = Vector2.zero;
        if (input.phase == TouchPhase.Canceled) data.pointerCurrentRaycast = default;
        else RaycastPointer(data);
        return data;
    }

    /// <summary>Sends exit to everything the pointer hovers and forgets its objects.</summary>
    protected void ClearPointer(PointerEventData data)
    {
        HandlePointerExitAndEnter(data, null);
        data.ForgetObjects();
    }

    /// <summary>Clears the selection when a press lands on something that would not select itself.</summary>
    protected void DeselectIfSelectionChanged(GameObject? currentOverGo, BaseEventData pointerEvent)
    {
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(currentOverGo);
        var system = eventSystem;
        if (system != null && selectHandler != system!.currentSelectedGameObject) system.SetSelectedGameObject(null, pointerEvent);
    }

    /// <summary>Hover follows the pointer's topmost hit.</summary>
    protected virtual void ProcessMove(PointerEventData pointerEvent) =>
        HandlePointerExitAndEnter(pointerEvent, pointerEvent.pointerCurrentRaycast.gameObject);

    /// <summary>Starts a drag past the threshold, then sends drag while the pointer moves.</summary>
    protected virtual void ProcessDrag(PointerEventData pointerEvent)
    {
        if (!pointerEvent.IsPointerMoving() || pointerEvent.pointerDrag == null) return;
        if (!pointerEvent.dragging && ShouldStartDrag(pointerEvent.pressPosition, pointerEvent.position, DragThreshold, pointerEvent.useDragThreshold))
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.beginDragHandler);
            pointerEvent.dragging = true;
        }
        if (!pointerEvent.dragging || Stopped) return;
        // The drag takes the press over: the pressed object is released without a click.
        if (pointerEvent.pointerPress != pointerEvent.pointerDrag)
        {
            ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
            pointerEvent.eligibleForClick = false;
            pointerEvent.pointerPress = null;
            pointerEvent.rawPointerPress = null;
            if (Stopped) return;
        }
        ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.dragHandler);
    }

    /// <summary>A press: down (bubbling), the click and drag targets, the click count, potential drag.</summary>
    protected void ProcessPress(PointerEventData pointerEvent)
    {
        var currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        pointerEvent.eligibleForClick = true;
        pointerEvent.delta = Vector2.zero;
        pointerEvent.dragging = false;
        pointerEvent.useDragThreshold = true;
        pointerEvent.pressPosition = pointerEvent.position;
        pointerEvent.pointerPressRaycast = pointerEvent.pointerCurrentRaycast;

        DeselectIfSelectionChanged(currentOverGo, pointerEvent);
        if (Stopped) return;

        var newPressed = ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.pointerDownHandler);
        if (Stopped) return;
        var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        if (newPressed == null) newPressed = newClick;

        var time = Time.unscaledTime;
        if (newPressed != null && newPressed == pointerEvent.lastPress)
        {
            pointerEvent.clickCount = time - pointerEvent.clickTime < MultiClickTime ? pointerEvent.clickCount + 1 : 1;
        }
        else pointerEvent.clickCount = 1;

        pointerEvent.pointerPress = newPressed;
        pointerEvent.rawPointerPress = currentOverGo;
        pointerEvent.pointerClick = newClick;
        pointerEvent.clickTime = time;

        pointerEvent.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(currentOverGo);
        if (pointerEvent.pointerDrag != null) ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.initializePotentialDrag);
    }

    /// <summary>A release: up to the pressed object, click when released over it, drop and end-drag after a drag, then hover.</summary>
    protected void ProcessRelease(PointerEventData pointerEvent)
    {
        var currentOverGo = pointerEvent.pointerCurrentRaycast.gameObject;
        ExecuteEvents.Execute(pointerEvent.pointerPress, pointerEvent, ExecuteEvents.pointerUpHandler);
        if (Stopped) return;

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(currentOverGo);
        if (pointerEvent.pointerClick != null && pointerEvent.pointerClick == clickHandler && pointerEvent.eligibleForClick)
        {
            ExecuteEvents.Execute(pointerEvent.pointerClick, pointerEvent, ExecuteEvents.pointerClickHandler);
            if (Stopped) return;
        }
        if (pointerEvent.pointerDrag != null && pointerEvent.dragging)
        {
            ExecuteEvents.ExecuteHierarchy(currentOverGo, pointerEvent, ExecuteEvents.dropHandler);
            if (Stopped) return;
        }

        pointerEvent.eligibleForClick = false;
        pointerEvent.pointerPress = null;
        pointerEvent.rawPointerPress = null;
        pointerEvent.pointerClick = null;

        if (pointerEvent.pointerDrag != null && pointerEvent.dragging)
        {
            ExecuteEvents.Execute(pointerEvent.pointerDrag, pointerEvent, ExecuteEvents.endDragHandler);
        }
        pointerEvent.dragging = false;
        pointerEvent.pointerDrag = null;
        if (Stopped) return;

        // An object the pointer moved onto while another was pressed may have missed its enter.
        if (currentOverGo != pointerEvent.pointerEnter)
        {
            HandlePointerExitAndEnter(pointerEvent, null);
            HandlePointerExitAndEnter(pointerEvent, currentOverGo);
        }
    }

    /// <summary>True when the pointer moved at least <paramref name="threshold"/> pixels from the press (or the threshold is off).</summary>
    protected static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;

    private float DragThreshold => eventSystem == null ? 10f : eventSystem!.pixelDragThreshold;
}
