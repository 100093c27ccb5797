/*
 * Checks curve evaluation, key editing and the mapping of playing time into a clip, by calling the
 * curve and clip types directly with no engine loop.
 */
using Finora.Engine.Animation;

namespace Finora.Engine.Tests.Animation;

public sealed class CurveTests
{
    [Theory]
    [InlineData("linear", 0f, 0f)]
    [InlineData("linear", 0.25f, 2.5f)]
    [InlineData("linear", 1f, 10f)]
    [InlineData("linear", 1.5f, 10f)]
    [InlineData("linear", -1f, 0f)]
    [InlineData("ease", 0.5f, 5f)]
    [InlineData("ease", 0.25f, 1.5625f)]
    [InlineData("ease", 1f, 10f)]
    [InlineData("constant", 0.99f, 0f)]
    [InlineData("constant", 1f, 10f)]
    public void Curves_are_sampled_at_their_keys_and_between(string kind, float time, float expected)
    {
        // Infinite tangents make the segment hold its first value until the next key, so 0.99
        // still gives 0. The ease case is a smooth cubic: at 0.25, 10 × (3 × 0.0625 - 2 ×
        // 0.015625) = 1.5625.
        var curve = kind switch
        {
            "linear" => AnimationCurve.Linear(0f, 0f, 1f, 10f),
            "ease" => AnimationCurve.EaseInOut(0f, 0f, 1f, 10f),
            _ => new AnimationCurve(new Keyframe(0f, 0f, float.PositiveInfinity, float.PositiveInfinity), new Keyframe(1f, 10f)),
        };
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Keys_stay_in_time_order_and_a_second_key_at_a_time_is_refused()
    {
        var curve = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f));
        // AddKey returns the index at which the key was placed, here between 0 and 1, or -1 when
        // that time is taken.
        Assert.Equal(1, curve.AddKey(0.5f, 3f));
        Assert.Equal(-1, curve.AddKey(0.5f, 4f));
        Assert.Equal([0f, 0.5f, 1f], curve.keys.Select(k => k.time));
        curve.RemoveKey(1);
        Assert.Equal(2, curve.length);
        Assert.Equal(1f, curve.duration);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 2.5, 0.5f)]
    [InlineData(WrapMode.Loop, 2.0, 0f)]
    [InlineData(WrapMode.PingPong, 1.25, 0.75f)]
    [InlineData(WrapMode.PingPong, 2.25, 0.25f)]
    [InlineData(WrapMode.Once, 3.0, 1f)]
    [InlineData(WrapMode.ClampForever, -1.0, 0f)]
    public void Wrap_modes_map_playing_time_into_the_clip(WrapMode mode, double time, float expected)
    {
        var clip = new AnimationClip { wrapMode = mode };
        clip.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        Assert.Equal(1f, clip.length);
        // PingPong runs back after the end, so 1.25 maps to 2 - 1.25 = 0.75. Loop maps 2.0 to the
        // start, not the end.
        Assert.Equal(expected, clip.WrapTime(time), 4);
    }
}
