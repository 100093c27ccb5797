using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Tools;

/// <summary>
/// The wheel against a plain sorted set of (deadline, serial) under a random schedule of adds and
/// cancels over all three reachable wheels.
/// </summary>
[Collection(SerialStateCollection.Name)]
public class TimerToolRandomScheduleTests
{
    // 1/64 s is exact in binary, so the scheduler clock carries no rounding drift over a long run.
    private const float Step = 1f / 64;
    private const int JiffyMs = 20;

    [Fact]
    public void Hundred_thousand_timers_fire_by_deadline_like_a_sorted_reference()
    {
        TimerTool.ResetForTests();
        TimerTool.init();
        var random = new Random(20261222);
        var reference = new SortedSet<(int Deadline, int Sn)>();
        var deadlines = new Dictionary<int, int>();
        var cancelled = new HashSet<int>();
        var firedThisTick = new List<int>();
        var firedTotal = 0;
        var added = 0;
        var maxLateness = 0;
        Func<object?, bool> handler = param =>
        {
            firedThisTick.Add((int)param!);
            return true;
        };

        for (var tick = 0; added < 100_000 || reference.Count > 0; tick++)
        {
            Assert.True(tick < 400_000, "the schedule did not drain");
            for (var i = 0; i < 2 && added < 100_000; i++, added++)
            {
                var delay = RandomDelay(random);
                var deadline = TimerTool.now() + delay;
                var sn = TimerTool.nextSn + 1;
                Assert.Equal(sn, TimerTool.add(delay, handler, sn));
                reference.Add((deadline, sn));
                deadlines[sn] = deadline;
            }
            if (reference.Count > 0 && random.Next(10) == 0)
            {
                var victim = random.Next(1, added + 1);
                if (deadlines.TryGetValue(victim, out var deadline) && reference.Remove((deadline, victim)))
                {
                    TimerTool.del(victim);
                    cancelled.Add(victim);
                }
            }

            firedThisTick.Clear();
            TimerTool.tick(Step);
            var now = TimerTool.now();
            foreach (var sn in firedThisTick)
            {
                Assert.DoesNotContain(sn, cancelled);
                var deadline = deadlines[sn];
                Assert.True(reference.Remove((deadline, sn)), $"timer {sn} fired twice");
                // Never earlier than the jiffy that holds the deadline.
                Assert.True(deadline <= now + JiffyMs, $"timer {sn} due at {deadline} fired early at {now}");
                maxLateness = Math.Max(maxLateness, now - deadline);
            }
            firedTotal += firedThisTick.Count;
            // Nothing is left behind: every live timer whose deadline passed three jiffies ago has fired.
            if (reference.Count > 0)
                Assert.True(reference.Min.Deadline > now - 3 * JiffyMs, $"timer {reference.Min.Sn} due at {reference.Min.Deadline} still waits at {now}");
        }

        Assert.Equal(added - cancelled.Count, firedTotal);
        Assert.Empty(TimerTool.mapSnTimer!);
        Assert.InRange(maxLateness, 0, 3 * JiffyMs);
    }

    /// <summary>Delays for wheel 0, wheel 1 and wheel 2, with extra weight on the dial and wheel edges.</summary>
    private static int RandomDelay(Random random) => random.Next(10) switch
    {
        < 4 => random.Next(0, 5_120),
        < 7 => random.Next(5_120, 1_310_720),
        < 8 => random.Next(1_310_720, 2_000_000),
        _ => 5_120 * random.Next(1, 300) + random.Next(-21, 21),
    };
}
