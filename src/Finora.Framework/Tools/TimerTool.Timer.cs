namespace Rk.Assets.Scripts.LuaCall;

public partial class TimerTool
{
    /// <summary>One scheduled callback; also a node of the intrusive dial lists.</summary>
    public sealed class Timer
    {
        /// <summary>Serial number, the timer's handle.</summary>
        public int sn;

        /// <summary>Repeat period in milliseconds; ≤ 0 means one-shot.</summary>
        public int cycle;

        /// <summary>Due time in scheduler milliseconds.</summary>
        public int deadline;

        /// <summary>Argument handed to the handler.</summary>
        public object? param;

        /// <summary>The callback; returning false ends a repeating timer.</summary>
        public Func<object?, bool> handler = null!;

        /// <summary>Set when the timer is cancelled.</summary>
        public bool delete;

        /// <summary>The list that currently holds the timer, or none.</summary>
        internal TimerList? container;

        internal Timer? prev;
        internal Timer? next;
    }
}
