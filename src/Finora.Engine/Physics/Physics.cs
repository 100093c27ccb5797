namespace Finora.Engine.Physics;

/// <summary>The 3D world's settings and queries. Queries see colliders where their transforms are now.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    private static readonly List<RaycastHit> HitBuffer = new();

    /// <summary>Acceleration of dynamic bodies that use gravity.</summary>
    public static Vector3 gravity { get; set; } = DefaultGravity;

    /// <summary>Whether queries report trigger colliders.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Stops (or restores) contacts between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World3D.Instance.Layers.Ignore(layer1, layer2, ignore);

    /// <summary>True when contacts between the two layers are off.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !World3D.Instance.Layers.Collides(layer1, layer2);

    /// <summary>True when the ray hits a collider.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest hit of the ray; false and an empty hit when it hits nothing.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Cast(origin, direction, maxDistance, layerMask, HitBuffer, nearestOnly: true);
        hitInfo = HitBuffer.Count > 0 ? HitBuffer[0] : default;
        return HitBuffer.Count > 0;
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Cast(origin, direction, maxDistance, layerMask, HitBuffer, nearestOnly: false);
        return HitBuffer.ToArray();
    }

    /// <summary>Every collider touching the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var found = new List<Collider>();
        var world = Synced();
        for (var i = 0; i < world.Colliders.Count; i++)
        {
            var c = world.Colliders[i];
            if (Eligible(c, layerMask) && Shapes3D.OverlapsSphere(c, position, radius)) found.Add(c);
        }
        return found.ToArray();
    }

    /// <summary>True when some collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers)
    {
        var world = Synced();
        for (var i = 0; i < world.Colliders.Count; i++)
        {
            var c = world.Colliders[i];
            if (Eligible(c, layerMask) && Shapes3D.OverlapsSphere(c, position, radius)) return true;
        }
        return false;
    }

    /// <summary>Every collider touching the box (centre, half size, rotation).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers)
    {
        var probe = BoxProbe.Get(center, halfExtents, orientation);
        var found = new List<Collider>();
        var world = Synced();
        for (var i = 0; i < world.Colliders.Count; i++)
        {
            var c = world.Colliders[i];
            if (Eligible(c, layerMask) && Shapes3D.Overlap(probe, c, out _, out _, out _)) found.Add(c);
        }
        return found.ToArray();
    }

    internal static void Reset()
    {
        gravity = DefaultGravity;
        queriesHitTriggers = true;
    }

    private static World3D Synced()
    {
        var world = World3D.Instance;
        world.SyncAll();
        return world;
    }

    private static bool Eligible(Collider c, int layerMask) => (layerMask & (1 << c.gameObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger);

    private static void Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> hits, bool nearestOnly)
    {
        hits.Clear();
        var dir = direction.normalized;
        if (dir.sqrMagnitude == 0f || !(maxDistance >= 0f)) return;
        var world = Synced();
        for (var i = 0; i < world.Colliders.Count; i++)
        {
            var c = world.Colliders[i];
            if (!Eligible(c, layerMask) || !Shapes3D.Raycast(c, origin, dir, maxDistance, out var d, out var normal)) continue;
            var hit = new RaycastHit(c, origin + dir * d, normal, d);
            if (nearestOnly && hits.Count > 0)
            {
                if (d < hits[0].distance) hits[0] = hit;
                continue;
            }
            hits.Add(hit);
        }
        if (!nearestOnly) hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
    }

    /// <summary>A detached box collider that stands for a box query's shape.</summary>
    private static class BoxProbe
    {
        private static readonly BoxCollider Probe = new();

        public static Collider Get(Vector3 center, Vector3 halfExtents, Quaternion orientation)
        {
            Probe.Kind = ShapeKind3D.Box;
            Probe.Center = center;
            Probe.Half = new Vector3(MathF.Abs(halfExtents.x), MathF.Abs(halfExtents.y), MathF.Abs(halfExtents.z));
            Probe.AxisX = orientation * Vector3.right;
            Probe.AxisY = orientation * Vector3.up;
            Probe.AxisZ = orientation * Vector3.forward;
            return Probe;
        }
    }
}
