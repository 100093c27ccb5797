namespace Finora.Engine.UI.Widgets;

/// <summary>On each item of an open dropdown list: Escape on the selected item closes the list.</summary>
internal sealed class DropdownItem : UIBehaviour, ICancelHandler
{
    public Dropdown? Owner { get; set; }

    public void OnCancel(BaseEventData eventData)
    {
        if (Owner != null) Owner!.Hide();
    }
}
