namespace Rk.Assets.Scripts.LuaCall;

public partial class TimerTool
{
    /// <summary>One timing wheel: 256 dials of <see cref="dialSize"/> milliseconds each.</summary>
    internal sealed class Wheel
    {
        /// <summary>Dials per wheel.</summary>
        public static int dial_scale = 256;

        /// <summary>Index of the next dial to be taken; reaches 256 before the tick resets it.</summary>
        public int head;

        public readonly TimerList[] vecDial;

        /// <summary>Milliseconds per dial.</summary>
        public readonly int dialSize;

        /// <summary>dialSize × 256 in 32-bit arithmetic: the delays this wheel accepts (0 for the last wheel).</summary>
        public readonly int timeRange;

        /// <summary>The next coarser wheel, or none.</summary>
        public Wheel? nextWheel;

        public Wheel(int dialSize)
        {
            this.dialSize = dialSize;
            timeRange = unchecked(dialSize * dial_scale);
            vecDial = new TimerList[dial_scale];
            for (var i = 0; i < dial_scale; i++) vecDial[i] = new TimerList();
        }

        /// <summary>Appends <paramref name="tm"/> to the dial that falls due after <paramref name="delay"/> milliseconds.</summary>
        public void add(int delay, Timer tm)
        {
            // (delay + jiffy - dialSize) with the subtraction first, so delays near int.MaxValue cannot
            // overflow; a wheel only takes delays of at least dialSize - jiffy, so the sum is never negative.
            var slot = (head + (delay - dialSize + jiffies_msec) / dialSize) % dial_scale;
            vecDial[slot].AddLast(tm);
        }

        /// <summary>Returns the dial at <see cref="head"/> and advances the head.</summary>
        public TimerList nextDial() => vecDial[head++];
    }
}
