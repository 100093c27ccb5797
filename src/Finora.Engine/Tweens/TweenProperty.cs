namespace Finora.Engine.Tweens;

/// <summary>The engine properties the ready-made tweens animate without a getter or setter of their own.</summary>
internal enum TweenProperty
{
    None,
    Position,
    LocalPosition,
    LocalScale,
    Rotation,
    RotationZ,
    SpriteColor,
    SpriteAlpha,
    TextColor,
    TextAlpha,
    AnchoredPosition,
}
