namespace Finora.Engine.UI.Events;

/// <summary>
/// Receives every event of the event system on its object and calls the callbacks registered
/// for that event's type, in the order registered. Subclasses override the On... methods.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The callbacks of one trigger entry; they get the event's data.</summary>
    public class TriggerEvent : UIEvent<BaseEventData> { }

    /// <summary>One event type and the callbacks it calls.</summary>
    public class Entry
    {
        public EventTriggerType eventID { get; set; } = EventTriggerType.PointerClick;

        public TriggerEvent callback { get; set; } = new();
    }

    /// <summary>The entries, checked in order for every event.</summary>
    public List<Entry> triggers { get; set; } = new();

    /// <summary>Registers <paramref name="callback"/> for events of <paramref name="eventID"/> (a new entry), for scripts.</summary>
    public Entry AddListener(EventTriggerType eventID, Action<BaseEventData> callback)
    {
        var entry = new Entry { eventID = eventID };
        entry.callback.AddListener(callback);
        triggers.Add(entry);
        return entry;
    }

    /// <summary>Removes every entry.</summary>
    public void RemoveAllListeners() => triggers.Clear();

    private void Execute(EventTriggerType id, BaseEventData eventData)
    {
        var entries = triggers;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.eventID == id) entry.callback?.Invoke(eventData);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
