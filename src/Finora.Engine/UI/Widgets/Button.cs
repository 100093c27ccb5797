namespace Finora.Engine.UI.Widgets;

/// <summary>A selectable that raises <see cref="onClick"/> when clicked with the left button or submitted with Enter.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The click event of a button.</summary>
    public class ButtonClickedEvent : UIEvent { }

    private float _submitPressUntil = -1f;

    /// <summary>Raised on every click while the button is interactable.</summary>
    public ButtonClickedEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    /// <summary>Enter on the selected button: a click, shown pressed for the fade duration.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
        _submitPressUntil = Time.unscaledTime + colors.fadeDuration;
    }

    public override void Update()
    {
        if (_submitPressUntil < 0f || Time.unscaledTime < _submitPressUntil) return;
        _submitPressUntil = -1f;
        EvaluateAndTransitionToSelectionState();
    }

    private void Press()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
