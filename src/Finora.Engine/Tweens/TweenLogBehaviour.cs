namespace Finora.Engine.Tweens;

/// <summary>Which of the tweening package's own lines reach the engine log.</summary>
public enum TweenLogBehaviour
{
    /// <summary>Information lines as well as warnings and errors.</summary>
    Verbose,
    /// <summary>Warnings and errors (the default).</summary>
    WarningsAndErrors,
    ErrorsOnly,
    Off,
}
