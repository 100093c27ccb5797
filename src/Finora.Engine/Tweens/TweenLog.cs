/*
 * Passes tween messages on to Debug, dropping those the current log level excludes.
 */
namespace Finora.Engine.Tweens;

/// <summary>The package's log lines, filtered by <see cref="Tweening.LogBehaviour"/>.</summary>
internal static class TweenLog
{
    public static void Info(string message)
    {
        if (Tweening.LogBehaviour == TweenLogBehaviour.Verbose) Debug.Log(message);
    }

    public static void Warning(string message)
    {
        // The comparison relies on the enum's declared order, Verbose (0) to Off (3): ErrorsOnly
        // is 2, above 1, so warnings are dropped.
        if (Tweening.LogBehaviour <= TweenLogBehaviour.WarningsAndErrors) Debug.LogWarning(message);
    }

    public static void Error(string message)
    {
        if (Tweening.LogBehaviour <= TweenLogBehaviour.ErrorsOnly) Debug.LogError(message);
    }
}
