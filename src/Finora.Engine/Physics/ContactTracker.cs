namespace Finora.Engine.Physics;

/// <summary>Where a contact is in its life.</summary>
internal enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>One pair in contact: its kind, the step it was last seen, and the collision data each side receives.</summary>
internal struct ContactEntry<TCollider, TCollision> where TCollider : Behaviour where TCollision : class
{
    public TCollider A, B;
    public ulong Key;
    public bool Trigger;
    public int Stamp;
    public TCollision? ViewA, ViewB;
}

/// <summary>A contact callback waiting for delivery at the end of the fixed step.</summary>
internal struct ContactEvent<TCollider, TCollision> where TCollider : Behaviour where TCollision : class
{
    public TCollider A, B;
    public ContactPhase Phase;
    public bool Trigger;
    public TCollision? ViewA, ViewB;
}

/// <summary>
/// Remembers which pairs touch from step to step and turns each step's overlaps into enter, stay
/// and exit events (enter once, exit once). Pairs are keyed by the two collider ids; storage is
/// reused, so a steady scene allocates nothing.
/// </summary>
internal sealed class ContactTracker<TCollider, TCollision> where TCollider : Behaviour where TCollision : class
{
    private readonly Dictionary<ulong, int> _index = new();
    private ContactEntry<TCollider, TCollision>[] _entries = new ContactEntry<TCollider, TCollision>[64];
    private int _count;
    private int _stamp;

    /// <summary>Events of the current step, in the order found; cleared after delivery.</summary>
    public readonly List<ContactEvent<TCollider, TCollision>> Events = new(64);

    public int Count => _count;

    public ref ContactEntry<TCollider, TCollision> this[int index] => ref _entries[index];

    public void BeginStep() => _stamp++;

    /// <summary>Records that a and b overlap this step; returns the entry and whether it is new.</summary>
    public int Touch(TCollider a, int idA, TCollider b, int idB, bool trigger, out bool entered)
    {
        var key = Key(idA, idB);
        if (_index.TryGetValue(key, out var i))
        {
            ref var e = ref _entries[i];
            if (e.Trigger == trigger)
            {
                e.Stamp = _stamp;
                entered = false;
                return i;
            }
            // The pair changed kind (isTrigger was switched): the old contact ends, a new one begins.
            Emit(ref e, ContactPhase.Exit);
            e.Trigger = trigger;
            e.ViewA = e.ViewB = null;
            e.Stamp = _stamp;
            entered = true;
            return i;
        }
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        i = _count++;
        _entries[i] = new ContactEntry<TCollider, TCollision> { A = a, B = b, Key = key, Trigger = trigger, Stamp = _stamp };
        _index[key] = i;
        entered = true;
        return i;
    }

    /// <summary>Queues an event for an entry.</summary>
    public void Emit(ref ContactEntry<TCollider, TCollision> e, ContactPhase phase) =>
        Events.Add(new ContactEvent<TCollider, TCollision> { A = e.A, B = e.B, Phase = phase, Trigger = e.Trigger, ViewA = e.ViewA, ViewB = e.ViewB });

    /// <summary>Ends every contact not seen this step.</summary>
    public void EndStep()
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            if (_entries[i].Stamp != _stamp) RemoveAt(i);
        }
    }

    /// <summary>Ends every contact of a collider that left the world.</summary>
    public void RemoveAll(TCollider collider)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_entries[i].A, collider) || ReferenceEquals(_entries[i].B, collider)) RemoveAt(i);
        }
    }

    /// <summary>Forgets every contact and event without delivering anything.</summary>
    public void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _index.Clear();
        Events.Clear();
    }

    /// <summary>True when a and b are in contact (for tests and benchmarks).</summary>
    public bool Contains(int idA, int idB) => _index.ContainsKey(Key(idA, idB));

    private static ulong Key(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void RemoveAt(int i)
    {
        ref var e = ref _entries[i];
        Emit(ref e, ContactPhase.Exit);
        _index.Remove(e.Key);
        var last = --_count;
        if (i != last)
        {
            _entries[i] = _entries[last];
            _index[_entries[i].Key] = i;
        }
        _entries[last] = default;
    }
}
