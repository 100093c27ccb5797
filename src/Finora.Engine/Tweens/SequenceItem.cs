namespace Finora.Engine.Tweens;

/// <summary>One entry of a sequence's timeline: a nested tween, or a callback, at a start time.</summary>
internal readonly record struct SequenceItem(double Start, TweenCore? Child, Action? Callback);
