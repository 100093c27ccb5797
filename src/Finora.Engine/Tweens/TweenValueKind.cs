namespace Finora.Engine.Tweens;

/// <summary>The type of value a tween animates; values are held as four floats.</summary>
internal enum TweenValueKind
{
    Float,
    Vector2,
    Vector3,
    Color,
    Quaternion,
}
