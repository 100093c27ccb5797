namespace Finora.Engine.Physics;

/// <summary>
/// Entry of the player loop into physics: registration of colliders and bodies, the fixed step
/// (2D then 3D world, then their contact events) and the reset of a new engine world.
/// </summary>
internal static class PhysicsWorld
{
    private static int _lastId;

    /// <summary>Bumped when a rigidbody comes or goes, so colliders look for theirs again.</summary>
    public static int BodyVersion { get; private set; }

    public static int NextId() => ++_lastId;

    public static void Reset()
    {
        World2D.Instance.Reset();
        World3D.Instance.Reset();
        Physics.Reset();
        Physics2D.Reset();
        MouseEvents.Reset();
        BodyVersion++;
    }

    /// <summary>The player loop's fixed-step entry.</summary>
    public static void StepFixed() => Step(Time.fixedDeltaTime);

    /// <summary>One fixed step: both worlds move and find contacts, then the contact hooks run.</summary>
    public static void Step(float dt)
    {
        if (!World2D.Instance.IsEmpty) World2D.Instance.Step(dt);
        if (!World3D.Instance.IsEmpty) World3D.Instance.Step(dt);
        World2D.Instance.Deliver();
        World3D.Instance.Deliver();
    }

    public static void Add(Collider2D c)
    {
        if (c.Id == 0) c.Id = NextId();
        World2D.Instance.Add(c);
    }

    public static void Remove(Collider2D c) => World2D.Instance.Remove(c);

    public static void Add(Collider c)
    {
        if (c.Id == 0) c.Id = NextId();
        World3D.Instance.Add(c);
    }

    public static void Remove(Collider c) => World3D.Instance.Remove(c);

    public static void Add(Rigidbody2D b)
    {
        if (World2D.Instance.Bodies.Add(b)) BodyVersion++;
    }

    public static void Remove(Rigidbody2D b)
    {
        if (World2D.Instance.Bodies.Remove(b)) BodyVersion++;
    }

    public static void Add(Rigidbody b)
    {
        if (World3D.Instance.Bodies.Add(b)) BodyVersion++;
    }

    public static void Remove(Rigidbody b)
    {
        if (World3D.Instance.Bodies.Remove(b)) BodyVersion++;
    }
}
