namespace Finora.Engine.UI.Widgets;

/// <summary>
/// What a slider's or scroll bar's direction means (both list left-to-right, right-to-left,
/// bottom-to-top, top-to-bottom in that order): the axis, whether the value grows against it,
/// and which arrow keys step it.
/// </summary>
internal static class SlideAxis
{
    /// <summary>0 for the horizontal directions, 1 for the vertical ones.</summary>
    public static int Axis(int direction) => direction < 2 ? 0 : 1;

    /// <summary>True when the value grows leftwards or downwards.</summary>
    public static bool Reversed(int direction) => direction is 1 or 3;

    /// <summary>+1 or -1 for an arrow along the axis (in screen terms, before reversal), 0 for one across it.</summary>
    public static float MoveSign(MoveDirection move, int axis) => move switch
    {
        MoveDirection.Left when axis == 0 => -1f,
        MoveDirection.Right when axis == 0 => 1f,
        MoveDirection.Down when axis == 1 => -1f,
        MoveDirection.Up when axis == 1 => 1f,
        _ => 0f,
    };

    /// <summary>A left-button drag on an interactable, active widget.</summary>
    public static bool MayDrag(Selectable widget, PointerEventData eventData) =>
        widget.IsActive() && widget.IsInteractable() && eventData.button == PointerEventData.InputButton.Left;
}
