namespace Finora.Engine.UI.Events;

/// <summary>Data of a navigation move: the raw vector and its direction.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>The move as a vector (x right, y up).</summary>
    public Vector2 moveVector { get; set; }

    public MoveDirection moveDir { get; set; } = MoveDirection.None;
}
