/*
 * Checks how a frame's time is turned into fixed steps and into the values Time reports. A test
 * attaches a counter to an object, feeds chosen frame lengths through Host.Step, then compares the
 * steps recorded. Settings on Time must be in place before the Step call they are meant to affect.
 */
using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Loop;

public sealed class FixedStepTests : EngineTestBase
{
    private sealed class FixedCounter : Behaviour
    {
        /// <summary>
        /// Time is read inside the callback because it shows other values there than after the
        /// frame.
        /// </summary>
        public readonly List<(float Time, float Delta)> Steps = new();
        public override void FixedUpdate() => Steps.Add((Time.time, Time.deltaTime));
    }

    /// <summary>
    /// With 0.02 s steps, 0.015 s frames build up 0.015, 0.030, 0.025, 0.020 and 0.015, which gives
    /// 0, 1, 1, 1, 0. A 0.3 s frame is worth 15 steps, so the cap discards seven and the next 0.01
    /// s frame starts from nothing.
    /// </summary>
    public static TheoryData<string, float[], int[]> Frames => new()
    {
        { "two steps in a 0.04 s frame", [0.04f], [2] },
        { "none in a 0.01 s frame", [0.01f], [0] },
        { "remainder carries into the next frame", [0.01f, 0.01f], [0, 1] },
        { "carry-over accumulates across uneven frames", [0.015f, 0.015f, 0.015f, 0.015f, 0.015f], [0, 1, 1, 1, 0] },
        { "exact sixtieths reach a step on the second frame", [1f / 60, 1f / 60, 1f / 60], [0, 1, 1] },
        { "cap of 8 steps per frame drops the excess", [0.3f, 0.01f], [8, 0] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Fixed_steps_follow_the_accumulator(string _, float[] frameTimes, int[] expectedSteps)
    {
        var counter = new GameObject("f").AddComponent<FixedCounter>();
        var actual = new List<int>();
        foreach (var dt in frameTimes)
        {
            var before = counter.Steps.Count;
            Host.Step(1, dt);
            actual.Add(counter.Steps.Count - before);
            Assert.Equal(actual[^1], PlayerLoop.LastFrameFixedSteps);
        }
        Assert.Equal(expectedSteps, actual);
    }

    [Fact]
    public void Fixed_step_length_and_cap_are_configurable()
    {
        Time.fixedDeltaTime = 0.05f;
        Time.maximumFixedStepsPerFrame = 2;
        var counter = new GameObject("f").AddComponent<FixedCounter>();
        // Six steps of 0.05 s are due but two run. The other four are dropped, so the next 0.05 s
        // frame adds just one.
        Host.Step(1, 0.3f);
        Assert.Equal(2, counter.Steps.Count);
        Host.Step(1, 0.05f);
        Assert.Equal(3, counter.Steps.Count);
    }

    [Fact]
    public void FixedUpdate_sees_fixed_time_and_delta()
    {
        var counter = new GameObject("f").AddComponent<FixedCounter>();
        Host.Step(1, 0.04f);
        // Each step sees the time at which it begins, so the second reads 0.02 and not 0.04.
        Assert.Equal([(0f, 0.02f), (0.02f, 0.02f)], counter.Steps);
        Assert.Equal(0.04f, Time.time, 5);
        Assert.Equal(0.04f, Time.deltaTime, 5);
        Assert.Equal(0.04f, Time.fixedTime, 5);
    }

    [Fact]
    public void Time_scale_slows_scaled_time_and_fixed_steps_but_not_real_time()
    {
        var counter = new GameObject("f").AddComponent<FixedCounter>();
        Time.timeScale = 0.5f;
        // Each 0.04 s frame scales to 0.02 s, exactly one step.
        Host.Step(2, 0.04f);
        Assert.Equal(2, counter.Steps.Count);
        Assert.Equal(0.04f, Time.time, 5);
        Assert.Equal(0.08f, Time.unscaledTime, 5);
        Assert.Equal(0.08f, Time.realtimeSinceStartup, 5);
        Assert.Equal(2, Time.frameCount);
        Time.timeScale = 0f;
        Host.Step(3, 0.04f);
        Assert.Equal(2, counter.Steps.Count);
    }

    [Fact]
    public void Frame_longer_than_the_maximum_delta_counts_as_the_maximum()
    {
        Host.Step(1, 2f);
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(2f, Time.unscaledDeltaTime, 5);
    }
}
