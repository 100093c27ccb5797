/*
 * Turns the fraction of a pass that has been played into the weight used to blend a tween's start
 * and end values. TweenCore.ValueAt calls Evaluate, having already flipped the fraction on
 * backward passes, and hands the result to TweenValues.Interpolate. The code holds no state, so a
 * tween can be placed at any time in any order.
 */
namespace Finora.Engine.Tweens;

/// <summary>The easing curves: progress 0..1 in, eased progress out (0 and 1 map to exactly 0 and 1).</summary>
internal static class Easing
{
    /// <summary>
    /// Sets how far the Back curves swing out: with this value InBack dips to about -0.1 near t =
    /// 0.42.
    /// </summary>
    private const double BackOvershoot = 1.70158;
    private const double BackInOutOvershoot = BackOvershoot * 1.525;
    /// <summary>
    /// Radians per unit of t * 10, so one full swing takes 0.3 of the progress.
    /// </summary>
    private const double ElasticPeriod = 2 * Math.PI / 3;
    private const double ElasticInOutPeriod = 2 * Math.PI / 4.5;

    public static double Evaluate(Ease ease, double t)
    {
        // The end checks also keep the formulas exact and in range: InExpo would give 2^-10 at 0,
        // and InCirc would take the root of a negative number above 1.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        // Back and Elastic results can leave 0..1, so callers must not assume that range. Linear
        // has no arm and takes the default.
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - Math.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2,
            Ease.InQuart => Math.Pow(t, 4),
            Ease.OutQuart => 1 - Math.Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - Math.Pow(-2 * t + 2, 4) / 2,
            Ease.InQuint => Math.Pow(t, 5),
            Ease.OutQuint => 1 - Math.Pow(1 - t, 5),
            Ease.InOutQuint => t < 0.5 ? 16 * Math.Pow(t, 5) : 1 - Math.Pow(-2 * t + 2, 5) / 2,
            Ease.InSine => 1 - Math.Cos(t * Math.PI / 2),
            Ease.OutSine => Math.Sin(t * Math.PI / 2),
            Ease.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
            Ease.InExpo => Math.Pow(2, 10 * t - 10),
            Ease.OutExpo => 1 - Math.Pow(2, -10 * t),
            Ease.InOutExpo => t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,
            Ease.InCirc => 1 - Math.Sqrt(1 - t * t),
            Ease.OutCirc => Math.Sqrt(1 - (t - 1) * (t - 1)),
            Ease.InOutCirc => t < 0.5
                ? (1 - Math.Sqrt(1 - 4 * t * t)) / 2
                : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2,
            Ease.InBack => (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t,
            Ease.OutBack => 1 + (BackOvershoot + 1) * Math.Pow(t - 1, 3) + BackOvershoot * Math.Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5
                ? Math.Pow(2 * t, 2) * ((BackInOutOvershoot + 1) * 2 * t - BackInOutOvershoot) / 2
                : (Math.Pow(2 * t - 2, 2) * ((BackInOutOvershoot + 1) * (t * 2 - 2) + BackInOutOvershoot) + 2) / 2,
            Ease.InElastic => -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * ElasticPeriod),
            Ease.OutElastic => Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * ElasticPeriod) + 1,
            Ease.InOutElastic => t < 0.5
                ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * ElasticInOutPeriod)) / 2
                : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * ElasticInOutPeriod) / 2 + 1,
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5 ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
            _ => t,
        };
    }

    /// <summary>
    /// Four parabolas, tested in ascending order of t. As n equals d squared, the first reaches 1
    /// at t = 1 / d.
    /// </summary>
    private static double OutBounce(double t)
    {
        const double n = 7.5625;
        const double d = 2.75;
        if (t < 1 / d) return n * t * t;
        // The assignment runs before the second t is read, so the shifted value is squared: 0.5
        // becomes about -0.045, giving 0.765625.
        if (t < 2 / d) return n * (t -= 1.5 / d) * t + 0.75;
        if (t < 2.5 / d) return n * (t -= 2.25 / d) * t + 0.9375;
        return n * (t -= 2.625 / d) * t + 0.984375;
    }
}
