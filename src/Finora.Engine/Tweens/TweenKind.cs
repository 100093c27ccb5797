namespace Finora.Engine.Tweens;

/// <summary>Where a tween's value comes from and goes to.</summary>
internal enum TweenKind
{
    /// <summary>A caller's getter and setter.</summary>
    Value,
    /// <summary>A ready-made engine property (<see cref="TweenProperty"/>) of the target.</summary>
    Property,
    /// <summary>A timeline of nested tweens and callbacks.</summary>
    Sequence,
}
