/*
 * Gives the generic contact world its 2D answers: collider flags, body and mass, the overlap test,
 * the two collision views, and how bodies move. It adds no instance fields; results go into the
 * contact entry, the body's velocity and its transform. Integrate and Push change only x and y, so
 * an object keeps its z.
 */
namespace Finora.Engine.Physics;

/// <summary>The 2D world: circles and convex polygons in the xy plane, moved by <see cref="Rigidbody2D"/>.</summary>
internal sealed class World2D : ContactWorld<Collider2D, Rigidbody2D, Collision2D>
{
    public static readonly World2D Instance = new();

    protected override bool Is2D => true;

    protected override int IdOf(Collider2D c) => c.Id;
    protected override bool IsSimulated(Collider2D c) => c.Simulated;
    protected override bool IsTrigger(Collider2D c) => c.isTrigger;
    protected override Rigidbody2D? BodyOf(Collider2D c) => c.attachedRigidbody;
    protected override BodyMotion MotionOf(Rigidbody2D? body) => body is null ? BodyMotion.Static : ContactRules.Of(body.bodyType);
    protected override float MassOf(Rigidbody2D body) => body.mass;

    protected override Aabb Sync(Collider2D c)
    {
        c.Sync();
        return c.Box;
    }

    protected override bool Overlap(Collider2D a, Collider2D b, out Vector3 normal, out float depth, out Vector3 point)
    {
        var hit = Shapes2D.Overlap(a, b, out var n, out depth, out var p);
        normal = n;
        point = p;
        return hit;
    }

    /// <summary>
    /// Views are created on first use, then refilled. The sides mirror each other: with A at (2, 0)
    /// and B at rest, A's view gets (2, 0) and B's (-2, 0).
    /// </summary>
    protected override void UpdateViews(ref ContactEntry<Collider2D, Collision2D> entry, Vector3 point, Vector3 normalOfA, float depth)
    {
        entry.ViewA ??= new Collision2D(entry.A, entry.B);
        entry.ViewB ??= new Collision2D(entry.B, entry.A);
        var va = Velocity(entry.A);
        var vb = Velocity(entry.B);
        entry.ViewA.Set(new ContactPoint2D(point, normalOfA, -depth, entry.B, entry.A), va - vb);
        entry.ViewB.Set(new ContactPoint2D(point, -(Vector2)normalOfA, -depth, entry.A, entry.B), vb - va);
    }

    private static Vector2 Velocity(Collider2D c) => c.attachedRigidbody is { } b ? b.velocity : Vector2.zero;

    protected override void Integrate(Rigidbody2D b, float dt)
    {
        if (!b.simulated || b.bodyType == RigidbodyType2D.Static)
        {
            // Drops a pending target so it cannot move the body later, when it is simulated and
            // not static.
            b.HasMoveTarget = false;
            return;
        }
        var t = b.transform;
        var p = t.position;
        if (b.HasMoveTarget)
        {
            b.HasMoveTarget = false;
            t.position = new Vector3(b.MoveTarget.x, b.MoveTarget.y, p.z);
            return;
        }
        var v = b.velocity;
        if (b.bodyType == RigidbodyType2D.Dynamic)
        {
            // Velocity changes before position: from rest, a pull of -10 over 0.02 s gives -0.2,
            // and this same step moves -0.004.
            v += Physics2D.gravity * (b.gravityScale * dt);
            b.velocity = v;
        }
        if (v.x != 0f || v.y != 0f) t.position = new Vector3(p.x + v.x * dt, p.y + v.y * dt, p.z);
    }

    protected override void Push(Rigidbody2D body, Vector3 direction, float distance)
    {
        var t = body.transform;
        var pos = t.position;
        t.position = new Vector3(pos.x + direction.x * distance, pos.y + direction.y * distance, pos.z);
        var v = body.velocity;
        var d = (Vector2)direction;
        // Removes only motion against the push: velocity (4, -3) with direction (0, 1) gives 3 and
        // leaves (4, 0). This needs a unit direction.
        var into = -Vector2.Dot(v, d);
        if (into > 0f) body.velocity = v + d * into;
    }
}
