namespace Finora.Engine.UI.Events;

/// <summary>Base of every interface a component implements to receive events from the event system.</summary>
public interface IEventSystemHandler { }

/// <summary>The pointer entered the object (or one of its children).</summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }

/// <summary>The pointer left the object.</summary>
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }

/// <summary>A pointer was pressed over the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>The pointer that pressed the object was released (anywhere).</summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>The object was pressed and released without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>A press found this object as its drag target; a drag may follow.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

/// <summary>The pointer moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>The pointer moved during a drag.</summary>
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }

/// <summary>The drag ended (the pointer was released).</summary>
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>A drag ended over this object.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }

/// <summary>The wheel turned while the pointer was over the object.</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>Called every frame on the selected object.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

/// <summary>The object became the selected one.</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }

/// <summary>The object stopped being the selected one.</summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

/// <summary>A navigation move (arrow keys) while the object is selected.</summary>
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }

/// <summary>Enter was pressed while the object is selected.</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }

/// <summary>Escape was pressed while the object is selected.</summary>
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }
