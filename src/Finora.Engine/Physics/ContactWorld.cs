namespace Finora.Engine.Physics;

/// <summary>
/// A physics world of one dimension: registered colliders and bodies, stepped in the fixed step.
/// A step moves the bodies, finds overlapping pairs (broad phase, then exact shapes), updates the
/// contacts, pushes overlapping dynamic bodies apart and queues the contact events. The 2D and 3D
/// worlds fill in shapes, bodies and collision data.
/// </summary>
internal abstract class ContactWorld<TCollider, TBody, TCollision>
    where TCollider : Behaviour, ISlotted where TBody : Behaviour, ISlotted where TCollision : class
{
    private struct PendingPush
    {
        public TBody? A, B;
        public Vector3 Normal;
        public float Depth;
    }

    public readonly SlotList<TCollider> Colliders = new();
    public readonly SlotList<TBody> Bodies = new();
    public readonly ContactTracker<TCollider, TCollision> Contacts = new();
    public readonly LayerCollisionMatrix Layers = new();

    private readonly BroadPhase _broad = new();
    private readonly List<(int A, int B)> _pairs = new(256);
    private readonly List<PendingPush> _pushes = new(64);
    private Aabb[] _boxes = new Aabb[256];

    /// <summary>Overlap left in place after a push, so resting bodies keep touching from step to step.</summary>
    private const float Slop = 1e-3f;

    /// <summary>Uses the naive all-pairs test instead of the sweep (benchmarks and tests compare the two).</summary>
    public bool UseAllPairs;

    /// <summary>True for the 2D world: its hooks are the ...2D ones.</summary>
    protected abstract bool Is2D { get; }

    public void Reset()
    {
        Colliders.Clear();
        Bodies.Clear();
        Contacts.Clear();
        Layers.Reset();
        _pairs.Clear();
        _pushes.Clear();
        UseAllPairs = false;
    }

    public void Add(TCollider c) => Colliders.Add(c);

    public void Remove(TCollider c)
    {
        if (Colliders.Remove(c)) Contacts.RemoveAll(c);
    }

    public bool IsEmpty => Colliders.Count == 0 && Bodies.Count == 0 && Contacts.Events.Count == 0;

    public void Step(float dt)
    {
        for (var i = 0; i < Bodies.Count; i++) Integrate(Bodies[i], dt);
        SyncAll();
        // Without bodies every pair is static against static, which never touches: nothing to find
        // (and no contact left to end).
        if (Bodies.Count == 0 && Contacts.Count == 0) return;
        Contacts.BeginStep();
        if (UseAllPairs) BroadPhase.AllPairs(_boxes, Colliders.Count, _pairs);
        else _broad.FindPairs(_boxes, Colliders.Count, _pairs);
        _pushes.Clear();
        for (var i = 0; i < _pairs.Count; i++) Narrow(Colliders[_pairs[i].A], Colliders[_pairs[i].B]);
        Contacts.EndStep();
        Separate();
    }

    /// <summary>Brings every collider's world shape and box up to date; colliders out of the world get an empty box.</summary>
    public void SyncAll()
    {
        var count = Colliders.Count;
        if (_boxes.Length < count) Array.Resize(ref _boxes, Math.Max(count, _boxes.Length * 2));
        for (var i = 0; i < count; i++)
        {
            var c = Colliders[i];
            _boxes[i] = IsSimulated(c) ? Sync(c)
                : new Aabb { MinX = float.PositiveInfinity, MinY = float.PositiveInfinity, MinZ = float.PositiveInfinity, MaxX = float.NegativeInfinity, MaxY = float.NegativeInfinity, MaxZ = float.NegativeInfinity };
        }
    }

    private void Narrow(TCollider a, TCollider b)
    {
        var bodyA = BodyOf(a);
        var bodyB = BodyOf(b);
        if (bodyA is not null && ReferenceEquals(bodyA, bodyB)) return;
        if (!Layers.Collides(a.gameObject.layer, b.gameObject.layer)) return;
        var motionA = MotionOf(bodyA);
        var motionB = MotionOf(bodyB);
        if (!ContactRules.Reports(motionA, motionB, IsTrigger(a), IsTrigger(b), out var trigger)) return;
        if (!trigger && !DetectsCollisions(bodyA, bodyB)) return;
        if (!Overlap(a, b, out var normal, out var depth, out var point)) return;
        var index = Contacts.Touch(a, IdOf(a), b, IdOf(b), trigger, out var entered);
        ref var entry = ref Contacts[index];
        if (!trigger)
        {
            // Each side's normal points from the other collider towards it.
            var nA = ReferenceEquals(entry.A, a) ? -normal : normal;
            UpdateViews(ref entry, point, nA, depth);
            if (motionA == BodyMotion.Dynamic || motionB == BodyMotion.Dynamic)
            {
                _pushes.Add(new PendingPush
                {
                    A = motionA == BodyMotion.Dynamic ? bodyA : null,
                    B = motionB == BodyMotion.Dynamic ? bodyB : null,
                    Normal = normal,
                    Depth = depth,
                });
            }
        }
        Contacts.Emit(ref entry, entered ? ContactPhase.Enter : ContactPhase.Stay);
    }

    /// <summary>Moves dynamic bodies out of what they overlap and stops them moving further in.</summary>
    private void Separate()
    {
        for (var i = 0; i < _pushes.Count; i++)
        {
            var p = _pushes[i];
            var depth = p.Depth - Slop;
            if (depth <= 0f) continue;
            var share = p.A is not null && p.B is not null ? MassOf(p.B) / MathF.Max(1e-6f, MassOf(p.A) + MassOf(p.B)) : 1f;
            if (p.A is not null) Push(p.A, -p.Normal, depth * share);
            if (p.B is not null) Push(p.B, p.Normal, depth * (p.A is not null ? 1f - share : 1f));
        }
    }

    /// <summary>Delivers and clears the queued contact events.</summary>
    public void Deliver()
    {
        var events = Contacts.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            ContactDelivery.To(e.A, BodyOf(e.A), e.Phase, e.Trigger, e.B, e.ViewA, Is2D);
            ContactDelivery.To(e.B, BodyOf(e.B), e.Phase, e.Trigger, e.A, e.ViewB, Is2D);
        }
        events.Clear();
    }

    protected abstract int IdOf(TCollider c);
    protected abstract bool IsSimulated(TCollider c);
    protected abstract bool IsTrigger(TCollider c);
    protected abstract Aabb Sync(TCollider c);
    protected abstract TBody? BodyOf(TCollider c);
    protected abstract BodyMotion MotionOf(TBody? body);
    protected virtual bool DetectsCollisions(TBody? a, TBody? b) => true;
    protected abstract bool Overlap(TCollider a, TCollider b, out Vector3 normal, out float depth, out Vector3 point);

    /// <summary>Creates (on enter) and updates each side's collision data.</summary>
    protected abstract void UpdateViews(ref ContactEntry<TCollider, TCollision> entry, Vector3 point, Vector3 normalOfA, float depth);

    protected abstract void Integrate(TBody body, float dt);
    protected abstract float MassOf(TBody body);

    /// <summary>Moves a body along a unit direction and removes its velocity against it.</summary>
    protected abstract void Push(TBody body, Vector3 direction, float distance);
}
