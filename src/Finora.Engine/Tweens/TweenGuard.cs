namespace Finora.Engine.Tweens;

/// <summary>The top-level tween being played and its id: tells whether a callback on the way killed it.</summary>
internal readonly struct TweenGuard(TweenCore root, int id)
{
    public TweenCore Root => root;

    public bool Alive => root.Id == id && id != 0;
}
