namespace Rk.Assets.Scripts.LuaCall;

/// <summary>
/// Process-wide scheduler of one-shot and repeating callbacks on four hierarchical timing wheels
/// of 256 dials, with 20 ms resolution. Time advances only through <see cref="tick"/>.
/// </summary>
/// <remarks>
/// The owner calls <see cref="init"/> once at start-up and <see cref="tick"/> every frame with the
/// frame's time step. Everything runs on the thread that ticks; there are no locks.
/// </remarks>
public partial class TimerTool
{
    internal const int WheelCount = 4;

    /// <summary>Last serial number handed out; numbers are never reused.</summary>
    internal static int nextSn;

    /// <summary>Length of one jiffy (one dial of the first wheel) in milliseconds.</summary>
    internal static int jiffies_msec = 20;

    /// <summary>Length of one jiffy in seconds.</summary>
    /// <remarks>The literal 0.02f, not 20 × 0.001f: that product rounds above 0.02f, and a 0.02 s frame would then miss its jiffy.</remarks>
    internal static float jiffies_sec = 0.02f;

    /// <summary>The wheels, finest first; built by <see cref="init"/>.</summary>
    internal static Wheel[]? wheels;

    /// <summary>Elapsed seconds not yet consumed as whole jiffies.</summary>
    internal static float pileSecs;

    /// <summary>Scheduler time in seconds, the sum of all ticks.</summary>
    internal static float nowTime;

    /// <summary>Every live timer by serial number.</summary>
    internal static Dictionary<int, Timer>? mapSnTimer;

    /// <summary>Timers due in the current tick, in firing order.</summary>
    internal static TimerList? executeTimers;

    /// <summary>Schedules a one-shot timer <paramref name="delay"/> milliseconds from now; returns its serial number.</summary>
    public static int add(int delay, Func<object?, bool> handler, object? param) => add(delay, 0, handler, param);

    /// <summary>
    /// Schedules a timer <paramref name="delay"/> milliseconds from now that repeats every
    /// <paramref name="cycle"/> milliseconds (one-shot when ≤ 0) until its handler returns false.
    /// </summary>
    public static int add(int delay, int cycle, Func<object?, bool> handler, object? param)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var map = mapSnTimer ?? throw new InvalidOperationException("TimerTool.init must run before timers are added.");
        var tm = new Timer { sn = fetchSn(), cycle = cycle, param = param, handler = handler };
        map[tm.sn] = tm;
        innerAdd(SaturatingAdd(delay, now()), tm);
        return tm.sn;
    }

    /// <summary>Cancels the timer with serial number <paramref name="sn"/>; unknown numbers are ignored.</summary>
    public static void del(int sn)
    {
        if (mapSnTimer is not null && mapSnTimer.Remove(sn, out var tm)) innerDel(tm);
    }

    /// <summary>Builds the wheels, the timer map and the firing list; drops every timer scheduled before.</summary>
    public static void init()
    {
        wheels = new Wheel[WheelCount];
        for (var i = 0; i < WheelCount; i++) wheels[i] = new Wheel(unchecked(jiffies_msec * intpow(Wheel.dial_scale, i)));
        for (var i = 0; i < WheelCount - 1; i++) wheels[i].nextWheel = wheels[i + 1];
        mapSnTimer = new Dictionary<int, Timer>();
        executeTimers = new TimerList();
    }

    /// <summary>Advances the scheduler by <paramref name="deltaTime"/> seconds and runs every timer that fell due.</summary>
    public static void tick(float deltaTime)
    {
        var wheel0 = wheels?[0] ?? throw new InvalidOperationException("TimerTool.init must run before tick.");
        var due = executeTimers!;
        nowTime += deltaTime;
        pileSecs += deltaTime;
        var jiffies = 0;
        while (pileSecs >= jiffies_sec)
        {
            pileSecs -= jiffies_sec;
            jiffies++;
        }

        for (var j = 0; j < jiffies; j++)
        {
            due.TakeAll(wheel0.nextDial());
            Cascade();
        }

        Fire(due);
    }

    /// <summary><paramref name="n"/> multiplied <paramref name="m"/> times (1 when m ≤ 0), in 32-bit arithmetic.</summary>
    public static int intpow(int n, int m)
    {
        var result = 1;
        for (var i = 0; i < m; i++) result = unchecked(result * n);
        return result;
    }

    /// <summary>Scheduler time in whole milliseconds.</summary>
    internal static int now() => (int)(nowTime * 1000f);

    internal static int fetchSn() => ++nextSn;

    /// <summary>Places <paramref name="tm"/> in the finest wheel whose span covers its remaining delay.</summary>
    internal static void innerAdd(int deadline, Timer tm)
    {
        tm.deadline = deadline;
        var delay = (int)Math.Max(0L, (long)deadline - now());
        var all = wheels!;
        var target = all[^1];
        foreach (var wheel in all)
        {
            if (wheel.timeRange > delay)
            {
                target = wheel;
                break;
            }
        }
        target.add(delay, tm);
    }

    /// <summary>Marks <paramref name="tm"/> cancelled and unlinks it from the list that holds it; <see cref="del"/> has already dropped its serial number.</summary>
    internal static void innerDel(Timer tm)
    {
        tm.delete = true;
        tm.container?.Remove(tm);
    }

    /// <summary>Resets the scheduler to its state at process start (tests only).</summary>
    internal static void ResetForTests()
    {
        nextSn = 0;
        pileSecs = 0;
        nowTime = 0;
        wheels = null;
        mapSnTimer = null;
        executeTimers = null;
    }

    /// <summary>After a jiffy: each wheel that went round takes one dial of the next wheel and re-places its timers.</summary>
    private static void Cascade()
    {
        foreach (var wheel in wheels!)
        {
            if (wheel.head != Wheel.dial_scale) return;
            wheel.head = 0;
            if (wheel.nextWheel is null) return;
            var dial = wheel.nextWheel.nextDial();
            var tm = dial.DetachAll();
            while (tm is not null)
            {
                var next = tm.next;
                tm.next = null;
                tm.prev = null;
                if (tm.delete) mapSnTimer!.Remove(tm.sn);
                else innerAdd(tm.deadline, tm);
                tm = next;
            }
        }
    }

    private static void Fire(TimerList due)
    {
        var map = mapSnTimer!;
        while (due.first is { } tm)
        {
            due.Remove(tm);
            if (tm.delete)
            {
                map.Remove(tm.sn);
                continue;
            }

            bool again;
            try
            {
                again = tm.handler(tm.param);
            }
            catch
            {
                // The failure goes to the host; the timer ends instead of lingering unscheduled in the map.
                map.Remove(tm.sn);
                throw;
            }

            // A handler may have cancelled its own timer: then it is not placed again.
            if (!again || tm.cycle <= 0 || tm.delete) map.Remove(tm.sn);
            else innerAdd(SaturatingAdd(now(), tm.cycle), tm);
        }
    }

    /// <summary>Deadline arithmetic that stops at int.MaxValue instead of wrapping into the past.</summary>
    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
