/*
 * Pools idle components of one concrete type in a first-in, first-out queue, creating new ones by
 * reflection when it runs dry. Acquire takes a member out, Release clears it and puts it back, and
 * Add and Remove change the idle stock without touching members in use. The queue object is also
 * the lock that guards its contents.
 */
using Finora.Engine;

namespace Pelo;

public static partial class Vg_ComponentPool
{
    /// <summary>The idle members of one concrete type and its usage counters.</summary>
    public sealed class Vg_ComponentCollection
    {
        private readonly Queue<Vg_IComponent> m_References = new();
        private readonly Type m_ReferenceType;
        // Acquire, release and using counters change outside the lock: statistics, not exact values under contention.
        private int m_UsingReferenceCount;
        private int m_AcquireReferenceCount;
        private int m_ReleaseReferenceCount;
        private int m_AddReferenceCount;
        private int m_RemoveReferenceCount;

        public Vg_ComponentCollection(Type referenceType) => m_ReferenceType = referenceType;

        public Type ReferenceType => m_ReferenceType;

        public int UnusedReferenceCount
        {
            get
            {
                lock (m_References) return m_References.Count;
            }
        }

        public int UsingReferenceCount => m_UsingReferenceCount;
        public int AcquireReferenceCount => m_AcquireReferenceCount;
        public int ReleaseReferenceCount => m_ReleaseReferenceCount;
        public int AddReferenceCount => m_AddReferenceCount;
        public int RemoveReferenceCount => m_RemoveReferenceCount;

        public T? Acquire<T>() where T : class, Vg_IComponent
        {
            // The match is exact: a base type or interface of the pooled type also gets null, and
            // no counter moves.
            if (typeof(T) != m_ReferenceType)
            {
                Debug.Log("Type is invalid.");
                return null;
            }
            return (T)Acquire();
        }

        public Vg_IComponent Acquire()
        {
            m_UsingReferenceCount++;
            m_AcquireReferenceCount++;
            lock (m_References)
            {
                if (m_References.Count > 0) return m_References.Dequeue();
            }
            // A miss counts as an addition too: after Add(3) on an empty pool, four Acquire calls
            // leave the add count at 4, with 4 in use and 0 idle.
            m_AddReferenceCount++;
            return CreateMember();
        }

        public void Release(Vg_IComponent reference)
        {
            // Clearing comes before queueing, so no other thread can acquire a member that still
            // holds its old state. If Clear throws, the member is not queued and the counters stay
            // as they were.
            reference.Clear();
            lock (m_References)
            {
                // Contains walks the whole queue, so the flag is tested first to spare that cost
                // when strict checking is off.
                if (m_EnableStrictCheck && m_References.Contains(reference))
                    Debug.LogError("The reference has been released.");
                m_References.Enqueue(reference);
            }
            m_ReleaseReferenceCount++;
            m_UsingReferenceCount--;
        }

        public void Add<T>(int count) where T : class, Vg_IComponent
        {
            if (typeof(T) != m_ReferenceType)
            {
                Debug.LogError("Type is invalid.");
                return;
            }
            Add(count);
        }

        /// <summary>
        /// Members are constructed while the lock is held, so other threads wait until the whole
        /// batch is queued.
        /// </summary>
        public void Add(int count)
        {
            lock (m_References)
            {
                m_AddReferenceCount += count;
                while (count-- > 0) m_References.Enqueue(CreateMember());
            }
        }

        /// <summary>
        /// Removes at most what is idle: with 5 idle members, Remove(8) drops 5 and raises the
        /// counter by 5.
        /// </summary>
        public void Remove(int count)
        {
            lock (m_References)
            {
                // A negative count removes nothing rather than lowering the counter.
                var n = Math.Max(0, Math.Min(count, m_References.Count));
                m_RemoveReferenceCount += n;
                while (n-- > 0) m_References.Dequeue();
            }
        }

        public void RemoveAll()
        {
            lock (m_References)
            {
                // The count must be read before Clear empties the queue.
                m_RemoveReferenceCount += m_References.Count;
                m_References.Clear();
            }
        }

        private Vg_IComponent CreateMember()
        {
            // Needs a public parameterless constructor on the type; without one, CreateInstance
            // throws.
            var created = Activator.CreateInstance(m_ReferenceType);
            return created as Vg_IComponent
                ?? throw new InvalidOperationException($"Reference type '{m_ReferenceType.FullName}' does not implement Vg_IComponent.");
        }
    }
}
