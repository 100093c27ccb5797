/*
 * Checks a static pool that keeps idle members in a queue per type, counts their traffic and
 * clears a member when it is released. The pool outlives each test, so tests use small private
 * member types and read their counters through InfoOf. Tests that turn the strict check on turn it
 * off again in a finally block.
 */
using Finora.Engine;
using Pelo;

namespace Finora.Framework.Tests.Pools;

// One class: the pool and its strict flag are process-wide, so these cases run one after another.
public sealed class Vg_ComponentPoolTests
{
    private sealed class CountedMember : Vg_IComponent
    {
        /// <summary>
        /// Counts calls, which shows that Release clears the member.
        /// </summary>
        public int Clears;
        public void Clear() => Clears++;
    }

    private sealed class FifoMember : Vg_IComponent
    {
        public void Clear() { }
    }

    private sealed class AddedMember : Vg_IComponent
    {
        public void Clear() { }
    }

    private sealed class TwiceMember : Vg_IComponent
    {
        public void Clear() { }
    }

    /// <summary>
    /// Does not implement Vg_IComponent, so the strict check has something to reject.
    /// </summary>
    private sealed class NotAComponent
    {
    }

    /// <summary>
    /// Single throws if the type is not listed, so the type must have gone through the pool first.
    /// </summary>
    private static Vg_ComponentPoolInfo InfoOf<T>() => Vg_ComponentPool.GetAllReferencePoolInfos().Single(i => i.Type == typeof(T));

    [Fact]
    public void Acquire_from_empty_creates_and_release_clears_and_queues()
    {
        var member = Vg_ComponentPool.Acquire<CountedMember>();
        var info = InfoOf<CountedMember>();
        Assert.Equal((1, 1, 1, 0), (info.AddReferenceCount, info.AcquireReferenceCount, info.UsingReferenceCount, info.UnusedReferenceCount));

        Vg_ComponentPool.Release(member);
        info = InfoOf<CountedMember>();
        Assert.Equal((0, 1, 1), (info.UsingReferenceCount, info.ReleaseReferenceCount, info.UnusedReferenceCount));
        Assert.Equal(1, member.Clears);
        // The member released through the generic path comes back through the Type overload, so
        // both use one queue.
        Assert.Same(member, Vg_ComponentPool.Acquire(typeof(CountedMember)));
    }

    [Fact]
    public void Remove_drops_at_most_the_idle_members()
    {
        Vg_ComponentPool.Add(typeof(AddedMember), 5);
        // Seven are asked for but five are idle, so five go, and the counter grows by the number
        // really removed.
        Vg_ComponentPool.Remove(typeof(AddedMember), 7);
        var info = InfoOf<AddedMember>();
        Assert.Equal((5, 5, 0), (info.AddReferenceCount, info.RemoveReferenceCount, info.UnusedReferenceCount));

        // A negative count removes nothing and leaves the counter at 5.
        Vg_ComponentPool.Remove<AddedMember>(-3);
        Assert.Equal(5, InfoOf<AddedMember>().RemoveReferenceCount);
    }

    [Fact]
    public void Members_come_back_first_in_first_out()
    {
        var a = Vg_ComponentPool.Acquire<FifoMember>();
        var b = Vg_ComponentPool.Acquire<FifoMember>();
        Vg_ComponentPool.Release(a);
        Vg_ComponentPool.Release(b);
        Assert.Same(a, Vg_ComponentPool.Acquire<FifoMember>());
        Assert.Same(b, Vg_ComponentPool.Acquire<FifoMember>());
    }

    [Fact]
    public void Releasing_nothing_only_logs()
    {
        using var log = new CaptureLogSink();
        // Compared with itself later, not with a fixed number, because other tests may have left
        // types in the pool.
        var types = Vg_ComponentPool.Count;
        Vg_ComponentPool.Release(null);
        Assert.Contains("Reference is invalid.", log.Messages);
        Assert.Equal(types, Vg_ComponentPool.Count);
    }

    [Fact]
    public void Strict_check_reports_a_double_release_and_queues_it_twice()
    {
        using var log = new CaptureLogSink();
        Vg_ComponentPool.EnableStrictCheck = true;
        try
        {
            var member = Vg_ComponentPool.Acquire<TwiceMember>();
            Vg_ComponentPool.Release(member);
            Vg_ComponentPool.Release(member);
            // The first release is silent and the second logs one error, yet both enqueue, so one
            // object is idle twice.
            Assert.Single(log.Entries, e => e.Message == "The reference has been released." && e.Type == LogType.Error);
            Assert.Equal(2, InfoOf<TwiceMember>().UnusedReferenceCount);
        }
        finally
        {
            Vg_ComponentPool.EnableStrictCheck = false;
        }
    }

    [Fact]
    public void Strict_check_names_a_type_that_is_no_member_and_creation_then_fails()
    {
        using var log = new CaptureLogSink();
        Vg_ComponentPool.EnableStrictCheck = true;
        try
        {
            // The report alone does not stop the call; the exception comes afterwards, when the
            // member is to be created.
            Assert.Throws<InvalidOperationException>(() => Vg_ComponentPool.Acquire(typeof(NotAComponent)));
            Assert.Contains($"Reference type '{typeof(NotAComponent).FullName}' is invalid.", log.Messages);
            // A null type is reported under two differently worded messages before the exception.
            Assert.Throws<ArgumentNullException>(() => Vg_ComponentPool.Acquire(null!));
            Assert.Contains("Reference type is invalid.", log.Messages);
            Assert.Contains("ReferenceType is invalid.", log.Messages);
        }
        finally
        {
            Vg_ComponentPool.EnableStrictCheck = false;
        }
    }

    [Fact]
    public void ClearAll_drops_idle_members_and_forgets_the_types()
    {
        Vg_ComponentPool.Add<AddedMember>(2);
        Vg_ComponentPool.ClearAll();
        // Zero holds whatever types earlier tests left behind, because the types themselves are
        // forgotten, not just their idle members.
        Assert.Equal(0, Vg_ComponentPool.Count);
        Assert.Empty(Vg_ComponentPool.GetAllReferencePoolInfos());
    }
}
