namespace Finora.Engine.Tweens;

/// <summary>What a looping tween does at the end of each pass.</summary>
public enum TweenLoop
{
    /// <summary>Jumps back to the start and plays forward again.</summary>
    Restart,
    /// <summary>Plays backward to the start, then forward again, and so on.</summary>
    Yoyo,
}
