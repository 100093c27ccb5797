/*
 * Gives the generic contact world its 3D answers, reading colliders and bodies and passing pair
 * tests to Shapes3D. Integrate advances a body by its move target or its velocity, while Push
 * shifts it and cancels velocity against the push. Both write straight to the transform and body,
 * since the class adds no instance fields.
 */
namespace Finora.Engine.Physics;

/// <summary>The 3D world: spheres, boxes and capsules, moved by <see cref="Rigidbody"/>.</summary>
internal sealed class World3D : ContactWorld<Collider, Rigidbody, Collision>
{
    public static readonly World3D Instance = new();

    protected override bool Is2D => false;

    protected override int IdOf(Collider c) => c.Id;
    protected override bool IsSimulated(Collider c) => true;
    protected override bool IsTrigger(Collider c) => c.isTrigger;
    protected override Rigidbody? BodyOf(Collider c) => c.attachedRigidbody;
    protected override float MassOf(Rigidbody body) => body.mass;

    protected override BodyMotion MotionOf(Rigidbody? body) =>
        body is null ? BodyMotion.Static : body.isKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic;

    /// <summary>
    /// A missing body passes the pattern, so a collider without one still collides; either body
    /// with detection off rules out the pair.
    /// </summary>
    protected override bool DetectsCollisions(Rigidbody? a, Rigidbody? b) => a is not { detectCollisions: false } && b is not { detectCollisions: false };

    protected override Aabb Sync(Collider c)
    {
        c.Sync();
        return c.Box;
    }

    protected override bool Overlap(Collider a, Collider b, out Vector3 normal, out float depth, out Vector3 point) =>
        Shapes3D.Overlap(a, b, out normal, out depth, out point);

    protected override void UpdateViews(ref ContactEntry<Collider, Collision> entry, Vector3 point, Vector3 normalOfA, float depth)
    {
        entry.ViewA ??= new Collision(entry.A, entry.B);
        entry.ViewB ??= new Collision(entry.B, entry.A);
        var va = Velocity(entry.A);
        var vb = Velocity(entry.B);
        entry.ViewA.Set(new ContactPoint(point, normalOfA, -depth, entry.A, entry.B), va - vb);
        entry.ViewB.Set(new ContactPoint(point, -normalOfA, -depth, entry.B, entry.A), vb - va);
    }

    private static Vector3 Velocity(Collider c) => c.attachedRigidbody is { } b ? b.velocity : Vector3.zero;

    protected override void Integrate(Rigidbody b, float dt)
    {
        var t = b.transform;
        // A target is used once and replaces the whole velocity step, kinematic or not: no gravity
        // is added and the velocity stays as it was.
        if (b.HasMoveTarget)
        {
            b.HasMoveTarget = false;
            t.position = b.MoveTarget;
            return;
        }
        var v = b.velocity;
        // Kinematic bodies skip gravity only; their own velocity still moves them below.
        if (!b.isKinematic && b.useGravity)
        {
            v += Physics.gravity * dt;
            b.velocity = v;
        }
        if (v.x != 0f || v.y != 0f || v.z != 0f) t.position += v * dt;
    }

    protected override void Push(Rigidbody body, Vector3 direction, float distance)
    {
        body.transform.position += direction * distance;
        var v = body.velocity;
        // Positive only when the body moves against the push: velocity (1, -2, 0) with unit
        // direction (0, 1, 0) gives 2 and becomes (1, 0, 0), while a body already separating keeps
        // its speed.
        var into = -Vector3.Dot(v, direction);
        if (into > 0f) body.velocity = v + direction * into;
    }
}
