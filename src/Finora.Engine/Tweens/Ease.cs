namespace Finora.Engine.Tweens;

/// <summary>How a tween's progress maps to its value: In starts slow, Out ends slow, InOut does both.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InSine,
    OutSine,
    InOutSine,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    /// <summary>Pulls back below the start before moving.</summary>
    InBack,
    /// <summary>Overshoots the end, then settles.</summary>
    OutBack,
    InOutBack,
    InElastic,
    /// <summary>Springs past the end a few times, then settles.</summary>
    OutElastic,
    InOutElastic,
    InBounce,
    /// <summary>Bounces on the end like a dropped ball.</summary>
    OutBounce,
    InOutBounce,
}
