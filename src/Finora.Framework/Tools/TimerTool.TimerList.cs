namespace Rk.Assets.Scripts.LuaCall;

public partial class TimerTool
{
    /// <summary>
    /// Doubly linked list of timers threaded through the timers themselves, so that appending and
    /// unlinking a known timer are constant time and allocate nothing.
    /// </summary>
    internal sealed class TimerList
    {
        internal Timer? first;
        internal Timer? last;

        public bool IsEmpty => first is null;

        public void AddLast(Timer tm)
        {
            tm.container = this;
            tm.next = null;
            tm.prev = last;
            if (last is null) first = tm;
            else last.next = tm;
            last = tm;
        }

        public void Remove(Timer tm)
        {
            if (tm.prev is null) first = tm.next;
            else tm.prev.next = tm.next;
            if (tm.next is null) last = tm.prev;
            else tm.next.prev = tm.prev;
            tm.prev = null;
            tm.next = null;
            tm.container = null;
        }

        /// <summary>Moves every timer of <paramref name="other"/>, in order, to the end of this list.</summary>
        public void TakeAll(TimerList other)
        {
            if (other.first is null) return;
            for (var tm = other.first; tm is not null; tm = tm.next) tm.container = this;
            if (last is null) first = other.first;
            else
            {
                last.next = other.first;
                other.first.prev = last;
            }
            last = other.last;
            other.first = null;
            other.last = null;
        }

        /// <summary>Empties the list and returns its former first timer; the chain stays linked through <c>next</c>.</summary>
        public Timer? DetachAll()
        {
            var chain = first;
            for (var tm = first; tm is not null; tm = tm.next) tm.container = null;
            first = null;
            last = null;
            return chain;
        }
    }
}
