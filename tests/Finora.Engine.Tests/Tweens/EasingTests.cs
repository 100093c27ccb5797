/*
 * Plays every ease through a real tween and compares the value at the start, half way and at the
 * end. HalfWay supplies the expected progress for each ease, and a separate test fails when an
 * ease has no row there. The last test uses awkward floats to show that the end value is hit
 * exactly.
 */
namespace Finora.Engine.Tests.Tweens;

/// <summary>Every ease, played by a real tween from 2 to 10: exact ends, and the curve's value half way.</summary>
public sealed class EasingTests : TweenTestBase
{
    /// <summary>Eased progress at t = 0.5, worked out from each curve's formula.</summary>
    public static TheoryData<Ease, double> HalfWay => new()
    {
        { Ease.Linear, 0.5 },
        { Ease.InQuad, 0.25 },
        { Ease.OutQuad, 0.75 },
        { Ease.InOutQuad, 0.5 },
        { Ease.InCubic, 0.125 },
        { Ease.OutCubic, 0.875 },
        { Ease.InOutCubic, 0.5 },
        { Ease.InQuart, 0.0625 },
        { Ease.OutQuart, 0.9375 },
        { Ease.InOutQuart, 0.5 },
        { Ease.InQuint, 0.03125 },
        { Ease.OutQuint, 0.96875 },
        { Ease.InOutQuint, 0.5 },
        { Ease.InSine, 1 - Math.Sqrt(0.5) },
        { Ease.OutSine, Math.Sqrt(0.5) },
        { Ease.InOutSine, 0.5 },
        { Ease.InExpo, 0.03125 },
        { Ease.OutExpo, 0.96875 },
        { Ease.InOutExpo, 0.5 },
        { Ease.InCirc, 1 - Math.Sqrt(0.75) },
        { Ease.OutCirc, Math.Sqrt(0.75) },
        { Ease.InOutCirc, 0.5 },
        { Ease.InBack, -0.0876975 },
        { Ease.OutBack, 1.0876975 },
        { Ease.InOutBack, 0.5 },
        { Ease.InElastic, -0.015625 },
        { Ease.OutElastic, 1.015625 },
        { Ease.InOutElastic, 0.5 },
        { Ease.InBounce, 0.234375 },
        { Ease.OutBounce, 0.765625 },
        { Ease.InOutBounce, 0.5 },
    };

    [Theory]
    [MemberData(nameof(HalfWay))]
    public void A_tween_starts_and_ends_exactly_and_follows_its_curve_between(Ease ease, double halfWay)
    {
        // The box starts at -1, so reading 2 after the first step proves that SetFrom was applied.
        var box = new FloatBox(-1f);
        var tween = Tweening.To(box.Get, box.Set, 10f, 1f).SetFrom(2f).SetEase(ease);

        // A step of zero time writes the start value without moving the tween on.
        Host.Step(1, 0f);
        Assert.Equal(2f, box.Value);

        StepQuarters(2);
        // The range is 8 wide, so InBack gives 2 - 8 × 0.0876975 = 1.29842, below the start, and
        // OutBack gives 10.70158, above the end.
        Assert.Equal(2 + 8 * halfWay, box.Value, 4);

        StepQuarters(2);
        Assert.Equal(10f, box.Value);
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void Every_ease_has_a_row_in_the_table()
    {
        // Rows come back as object arrays with the ease in the first place, hence the cast.
        var covered = HalfWay.Select(row => (Ease)row[0]).ToHashSet();
        var missing = Enum.GetValues<Ease>().Where(e => !covered.Contains(e)).ToList();
        Assert.True(missing.Count == 0, "no half-way value for " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    public void Curves_that_overshoot_still_land_exactly_on_values_that_do_not_sum_exactly(Ease ease)
    {
        var box = new FloatBox();
        // In floats, 0.1 plus the difference to 0.7 need not give 0.7 again, so the end value
        // itself has to be written. Three quarter steps add up to 0.75 without rounding.
        Tweening.To(box.Get, box.Set, 0.7f, 0.75f).SetFrom(0.1f).SetEase(ease);
        StepQuarters(3);
        Assert.Equal(0.7f, box.Value);
    }
}
