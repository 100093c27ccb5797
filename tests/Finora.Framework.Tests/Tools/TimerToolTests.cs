/*
 * Drives the static timer scheduler TimerTool through simulated time: a test adds timers, calls
 * tick by hand and checks what fired or which dial holds the timer. Delays are in milliseconds
 * while tick takes seconds, and one jiffy is 20 ms. The scheduler's state is shared by the whole
 * process, so the class joins the serial collection and its constructor resets that state.
 * Handlers report through captured locals, which the assertions read after tick.
 */
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Tools;

[Collection(SerialStateCollection.Name)]
public class TimerToolTests
{
    private const float Jiffy = 0.02f;

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one. The reset is
    /// needed because init alone keeps the serial counter running, and some tests expect serial 1.
    /// </summary>
    public TimerToolTests()
    {
        TimerTool.ResetForTests();
        TimerTool.init();
    }

    /// <summary>Ticks one jiffy at a time until the timer fires; returns the jiffy number (1-based) or -1.</summary>
    private static int JiffiesUntilFired(int delay, int maxJiffies)
    {
        // The handler captures the jiffy variable itself, not its value at the add, so it stores
        // the number of the running tick. -1 also tells the loop that nothing has fired.
        var fired = -1;
        var jiffy = 0;
        TimerTool.add(delay, _ =>
        {
            fired = jiffy;
            return true;
        }, null);
        for (jiffy = 1; jiffy <= maxJiffies && fired < 0; jiffy++) TimerTool.tick(Jiffy);
        return fired;
    }

    /// <summary>
    /// Below 5120 a timer fires on jiffy delay / 20 + 1 in whole numbers: 39 gives 1 + 1 = 2, and
    /// 5119 gives 255 + 1 = 256. From 5120 on it starts in a coarser wheel and must be cascaded
    /// first.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(39, 2)]
    [InlineData(100, 6)]
    [InlineData(5119, 256)]
    [InlineData(5120, 257)]
    [InlineData(10239, 513)] // coarse dials round up: cascaded one jiffy after the fine placement would fire
    [InlineData(10240, 513)]
    public void Delay_fires_on_its_jiffy(int delay, int expectedJiffy)
    {
        Assert.Equal(expectedJiffy, JiffiesUntilFired(delay, expectedJiffy + 5));
        Assert.Empty(TimerTool.mapSnTimer!);
    }

    /// <summary>
    /// The rows sit on both sides of each wheel's limit: 5119 takes the last dial of wheel 0, 5120
    /// the first of wheel 1. No tick has run, so dials count from 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5119, 0, 255)]
    [InlineData(5120, 1, 0)]
    [InlineData(10259, 1, 1)]
    [InlineData(1_310_719, 1, 255)]
    [InlineData(1_310_720, 2, 0)]
    [InlineData(335_544_319, 2, 255)]
    [InlineData(335_544_320, 3, 0)]
    [InlineData(int.MaxValue, 3, 5)]
    public void Delay_is_placed_in_the_finest_wheel_that_covers_it(int delay, int wheel, int dial)
    {
        var sn = TimerTool.add(delay, _ => true, null);
        var container = TimerTool.mapSnTimer![sn].container;
        Assert.Same(TimerTool.wheels![wheel].vecDial[dial], container);
    }

    [Fact]
    public void Coarse_timer_is_cascaded_into_the_first_wheel_before_it_is_due()
    {
        var sn = TimerTool.add(5120, _ => true, null);
        var timer = TimerTool.mapSnTimer![sn];
        // 255 ticks stop one short of a full turn of wheel 0. The 256th completes it, advances
        // wheel 1 by one and drops the timer into dial 0 of wheel 0, to fire on jiffy 257.
        for (var i = 0; i < 255; i++) TimerTool.tick(Jiffy);
        Assert.Same(TimerTool.wheels![1].vecDial[0], timer.container);

        TimerTool.tick(Jiffy);
        Assert.Same(TimerTool.wheels[0].vecDial[0], timer.container);
        Assert.Equal(1, TimerTool.wheels[1].head);
    }

    /// <summary>
    /// Each range is dialSize * 256 and becomes the next wheel's dial size: 20 * 256 = 5,120. For
    /// the last wheel that product is 20 * 2^32, which leaves 0 in 32 bits.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 5_120)]
    [InlineData(1, 5_120, 1_310_720)]
    [InlineData(2, 1_310_720, 335_544_320)]
    [InlineData(3, 335_544_320, 0)]
    public void Init_builds_four_linked_wheels(int index, int dialSize, int timeRange)
    {
        var wheel = TimerTool.wheels![index];
        Assert.Equal(dialSize, wheel.dialSize);
        Assert.Equal(timeRange, wheel.timeRange);
        Assert.Equal(256, wheel.vecDial.Length);
        Assert.Same(index < 3 ? TimerTool.wheels[index + 1] : null, wheel.nextWheel);
    }

    [Fact]
    public void Two_short_ticks_consume_one_jiffy_when_they_add_up_to_it()
    {
        var fired = 0;
        TimerTool.add(0, _ =>
        {
            fired++;
            return true;
        }, null);

        // 0.015 s is less than a jiffy and is only saved up. The second call makes 0.03 s, of
        // which one jiffy takes 0.02 s and 0.01 s stays in pileSecs.
        TimerTool.tick(0.015f);
        Assert.Equal(0, fired);
        TimerTool.tick(0.015f);
        Assert.Equal(1, fired);
        Assert.Equal(0.01f, TimerTool.pileSecs, 0.0001f);
        Assert.Equal(1, TimerTool.wheels![0].head);
    }

    [Fact]
    public void Long_tick_fires_a_repeating_timer_once_and_reschedules_it_from_now()
    {
        var fired = 0;
        var sn = TimerTool.add(100, 100, _ =>
        {
            fired++;
            return true;
        }, null);

        // The call spans several 100 ms cycles, but missed cycles are not made up: the next
        // deadline counts from the clock as it stands after the whole tick.
        TimerTool.tick(1.0f);
        Assert.Equal(1, fired);
        Assert.Equal(TimerTool.now() + 100, TimerTool.mapSnTimer![sn].deadline);

        // 100 ms is five dials past the head, so five ticks stay silent and the sixth fires.
        for (var i = 0; i < 5; i++) TimerTool.tick(Jiffy);
        Assert.Equal(1, fired);
        TimerTool.tick(Jiffy);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void Repeating_timer_fires_every_cycle_until_its_handler_returns_false()
    {
        var fired = new List<int>();
        var jiffy = 0;
        TimerTool.add(0, 40, _ =>
        {
            fired.Add(jiffy);
            return fired.Count < 3;
        }, null);

        // Running to jiffy 20 goes past jiffy 10, where a fourth firing would land if returning
        // false did not end the timer.
        for (jiffy = 1; jiffy <= 20; jiffy++) TimerTool.tick(Jiffy);

        // A 40 ms delay lands two dials after the head, so it fires on the third jiffy after each firing.
        Assert.Equal([1, 4, 7], fired);
        Assert.Empty(TimerTool.mapSnTimer!);
    }

    [Fact]
    public void One_shot_timer_is_removed_whatever_its_handler_returns()
    {
        var fired = 0;
        TimerTool.add(0, _ =>
        {
            fired++;
            return true;
        }, null);
        for (var i = 0; i < 10; i++) TimerTool.tick(Jiffy);
        Assert.Equal(1, fired);
        Assert.Empty(TimerTool.mapSnTimer!);
    }

    [Fact]
    public void Handler_gets_its_param()
    {
        object? seen = null;
        var param = new object();
        TimerTool.add(0, p =>
        {
            seen = p;
            return true;
        }, param);
        TimerTool.tick(Jiffy);
        Assert.Same(param, seen);
    }

    [Fact]
    public void Serial_numbers_start_at_one_and_are_never_reused()
    {
        Assert.Equal(1, TimerTool.add(0, _ => true, null));
        Assert.Equal(2, TimerTool.add(0, _ => true, null));
        TimerTool.tick(Jiffy);
        TimerTool.init();
        Assert.Equal(3, TimerTool.add(0, _ => true, null));
    }

    [Fact]
    public void Del_of_unknown_or_fired_timer_does_nothing()
    {
        var fired = 0;
        var sn = TimerTool.add(0, _ =>
        {
            fired++;
            return true;
        }, null);
        var other = TimerTool.add(1000, _ => true, null);
        TimerTool.tick(Jiffy);

        TimerTool.del(sn);
        TimerTool.del(12345);
        TimerTool.del(-1);

        Assert.Equal(1, fired);
        Assert.True(TimerTool.mapSnTimer!.ContainsKey(other));
    }

    [Fact]
    public void Del_before_it_is_due_prevents_the_timer()
    {
        var fired = false;
        var sn = TimerTool.add(5120, _ => fired = true, null);
        TimerTool.del(sn);
        for (var i = 0; i < 300; i++) TimerTool.tick(Jiffy);
        Assert.False(fired);
        Assert.Empty(TimerTool.mapSnTimer!);
    }

    [Fact]
    public void Del_from_a_handler_prevents_a_timer_due_in_the_same_tick()
    {
        var order = new List<string>();
        // Declared ahead of the first handler, which reads it only during tick, when the add below
        // has set it. Delays 0, 10 and 15 share one dial, so all three come due together.
        var second = 0;
        TimerTool.add(0, _ =>
        {
            order.Add("first");
            TimerTool.del(second);
            return true;
        }, null);
        second = TimerTool.add(10, _ =>
        {
            order.Add("second");
            return true;
        }, null);
        TimerTool.add(15, _ =>
        {
            order.Add("third");
            return true;
        }, null);

        TimerTool.tick(Jiffy);

        Assert.Equal(["first", "third"], order);
        Assert.Empty(TimerTool.mapSnTimer!);
    }

    [Fact]
    public void Repeating_timer_that_cancels_itself_is_not_placed_again()
    {
        var fired = 0;
        var sn = 0;
        sn = TimerTool.add(0, 20, _ =>
        {
            fired++;
            TimerTool.del(sn);
            return true;
        }, null);
        for (var i = 0; i < 10; i++) TimerTool.tick(Jiffy);
        Assert.Equal(1, fired);
        Assert.Empty(TimerTool.mapSnTimer!);
        // The map alone would not reveal a timer still linked in a dial; a 20 ms cycle would put
        // it in wheel 0.
        Assert.All(TimerTool.wheels![0].vecDial, dial => Assert.True(dial.IsEmpty));
    }

    [Fact]
    public void Timer_added_by_a_handler_fires_at_a_later_jiffy()
    {
        var order = new List<string>();
        TimerTool.add(0, _ =>
        {
            order.Add("outer");
            TimerTool.add(0, _ =>
            {
                order.Add("inner");
                return true;
            }, null);
            return true;
        }, null);

        // The call covers several jiffies, yet the zero-delay timer added by the handler has to
        // wait for the next call.
        TimerTool.tick(0.1f);
        Assert.Equal(["outer"], order);
        TimerTool.tick(Jiffy);
        Assert.Equal(["outer", "inner"], order);
    }

    [Fact]
    public void Timers_due_in_one_jiffy_fire_in_the_order_they_were_added()
    {
        // All four delays are under 20 ms and share a dial, which is not sorted by deadline.
        var order = new List<int>();
        foreach (var delay in new[] { 15, 0, 7, 19 }) TimerTool.add(delay, _ =>
        {
            order.Add(delay);
            return true;
        }, null);
        TimerTool.tick(Jiffy);
        Assert.Equal([15, 0, 7, 19], order);
    }

    [Fact]
    public void Failing_handler_reaches_the_host_and_later_due_timers_fire_on_the_next_tick()
    {
        var fired = new List<string>();
        var bad = TimerTool.add(0, 20, _ => throw new InvalidOperationException("handler failed"), null);
        TimerTool.add(0, _ =>
        {
            fired.Add("good");
            return true;
        }, null);

        // The exception leaves tick before the second timer runs. The failed timer is dropped
        // despite its cycle, while the other stays due, so a tick of zero seconds is enough to
        // fire it.
        var e = Assert.Throws<InvalidOperationException>(() => TimerTool.tick(Jiffy));
        Assert.Equal("handler failed", e.Message);
        Assert.Empty(fired);
        Assert.False(TimerTool.mapSnTimer!.ContainsKey(bad));

        TimerTool.tick(0);
        Assert.Equal(["good"], fired);
    }

    [Fact]
    public void Longest_delay_does_not_wrap_into_the_past()
    {
        // Moves the clock off zero, since only then would now + int.MaxValue overflow. The
        // deadline is capped at int.MaxValue instead.
        for (var i = 0; i < 100; i++) TimerTool.tick(Jiffy);
        var fired = false;
        var sn = TimerTool.add(int.MaxValue, _ => fired = true, null);
        for (var i = 0; i < 100; i++) TimerTool.tick(Jiffy);

        Assert.False(fired);
        Assert.Equal(int.MaxValue, TimerTool.mapSnTimer![sn].deadline);
    }

    [Fact]
    public void Add_or_tick_before_init_is_a_clear_error()
    {
        // Undoes the constructor's init. Without it add and tick throw, while del returns quietly.
        TimerTool.ResetForTests();
        Assert.Throws<InvalidOperationException>(() => TimerTool.add(0, _ => true, null));
        Assert.Throws<InvalidOperationException>(() => TimerTool.tick(Jiffy));
        TimerTool.del(1);
    }

    /// <summary>
    /// An exponent of zero or less gives 1, and overflow wraps silently: 256^4 is 2^32, which
    /// leaves 0.
    /// </summary>
    [Theory]
    [InlineData(256, 0, 1)]
    [InlineData(256, -3, 1)]
    [InlineData(256, 1, 256)]
    [InlineData(256, 3, 16_777_216)]
    [InlineData(256, 4, 0)]
    [InlineData(2, 31, int.MinValue)]
    [InlineData(-3, 3, -27)]
    public void Intpow_multiplies_in_32_bits(int n, int m, int expected) => Assert.Equal(expected, TimerTool.intpow(n, m));
}
