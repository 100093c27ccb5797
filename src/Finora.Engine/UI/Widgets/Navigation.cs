namespace Finora.Engine.UI.Widgets;

/// <summary>How arrow keys move the selection away from a selectable.</summary>
public struct Navigation : IEquatable<Navigation>
{
    /// <summary>Which moves are allowed and how their target is found.</summary>
    [Flags]
    public enum Mode
    {
        /// <summary>No navigation; the selectable is not selected by a press either.</summary>
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        /// <summary>The nearest selectable in the move's direction.</summary>
        Automatic = 3,
        /// <summary>The selectables named in the select-on fields.</summary>
        Explicit = 4,
    }

    public Mode mode { get; set; }

    public Selectable? selectOnUp { get; set; }
    public Selectable? selectOnDown { get; set; }
    public Selectable? selectOnLeft { get; set; }
    public Selectable? selectOnRight { get; set; }

    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };

    public readonly bool Equals(Navigation other) =>
        mode == other.mode && selectOnUp == other.selectOnUp && selectOnDown == other.selectOnDown &&
        selectOnLeft == other.selectOnLeft && selectOnRight == other.selectOnRight;

    public override readonly bool Equals(object? obj) => obj is Navigation other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(mode, selectOnUp, selectOnDown, selectOnLeft, selectOnRight);

    public static bool operator ==(Navigation a, Navigation b) => a.Equals(b);

    public static bool operator !=(Navigation a, Navigation b) => !a.Equals(b);
}
