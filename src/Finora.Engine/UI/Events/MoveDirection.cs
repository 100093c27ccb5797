namespace Finora.Engine.UI.Events;

/// <summary>Direction of a navigation move (arrow keys).</summary>
public enum MoveDirection
{
    Left = 0,
    Up = 1,
    Right = 2,
    Down = 3,
    None = 4,
}
