/*
 * Answers ray and overlap questions about the colliders of World2D and holds the 2D gravity and
 * trigger settings. Each query first calls SyncAll, so shapes match the current transforms, then
 * walks the collider list linearly, filters with Eligible and runs an exact shape test. Rays go
 * through Cast, which fills the shared HitBuffer; points, circles and boxes become a Query that
 * First or All tests against the colliders. The buffers are static and reused, so one query must
 * finish before the next begins.
 */
namespace Finora.Engine.Physics;

/// <summary>The 2D world's settings and queries. Queries see colliders where their transforms are now.</summary>
public static class Physics2D
{
    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    private static readonly Vector2 DefaultGravity = new(0f, -9.81f);
    private static readonly List<RaycastHit2D> HitBuffer = new();
    /// <summary>
    /// Corners of the box query in progress. They live here rather than in the Query struct, so
    /// building another box overwrites the previous one.
    /// </summary>
    private static readonly Vector2[] QueryBox = new Vector2[4];

    /// <summary>Acceleration of dynamic bodies (scaled by their gravityScale).</summary>
    public static Vector2 gravity { get; set; } = DefaultGravity;

    /// <summary>Whether queries report trigger colliders.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Stops (or restores) contacts between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World2D.Instance.Layers.Ignore(layer1, layer2, ignore);

    /// <summary>True when contacts between the two layers are off.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !World2D.Instance.Layers.Collides(layer1, layer2);

    /// <summary>The nearest collider along the ray, or an empty hit.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        // With nearestOnly the buffer ends up with one hit at most, so index 0 is the answer.
        Cast(origin, direction, distance, layerMask, HitBuffer, nearestOnly: true);
        return HitBuffer.Count > 0 ? HitBuffer[0] : default;
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Cast(origin, direction, distance, layerMask, HitBuffer, nearestOnly: false);
        // The copy is needed because the next cast clears and refills the buffer.
        return HitBuffer.ToArray();
    }

    /// <summary>A collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => First(Query.Point(point), layerMask);

    /// <summary>Every collider containing the point.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers) => All(Query.Point(point), layerMask);

    /// <summary>A collider touching the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) => First(Query.Circle(point, radius), layerMask);

    /// <summary>Every collider touching the circle.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers) => All(Query.Circle(point, radius), layerMask);

    /// <summary>A collider touching the box (centre, size, angle in degrees), or null.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers) => First(Query.Box(point, size, angle), layerMask);

    /// <summary>Every collider touching the box (centre, size, angle in degrees).</summary>
    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = DefaultRaycastLayers) => All(Query.Box(point, size, angle), layerMask);

    /// <summary>
    /// Restores the two settings only; ignored layer pairs are held by the world and come back
    /// through its own Reset.
    /// </summary>
    internal static void Reset()
    {
        gravity = DefaultGravity;
        queriesHitTriggers = true;
    }

    private readonly struct Query
    {
        public readonly int Kind; // 0 point, 1 circle, 2 box
        public readonly Vector2 Center;
        public readonly float Radius;

        private Query(int kind, Vector2 center, float radius)
        {
            Kind = kind;
            Center = center;
            Radius = radius;
        }

        public static Query Point(Vector2 p) => new(0, p, 0f);

        /// <summary>
        /// A negative radius is clamped to zero, which leaves a circle of no size at the centre.
        /// </summary>
        public static Query Circle(Vector2 p, float r) => new(1, p, MathF.Max(0f, r));

        public static Query Box(Vector2 p, Vector2 size, float angle)
        {
            var rad = angle * Mathf.Deg2Rad;
            var cos = MathF.Cos(rad);
            var sin = MathF.Sin(rad);
            // Taking absolute sizes keeps the corner order below counter-clockwise; a single
            // negative side would otherwise reverse it.
            var hx = MathF.Abs(size.x) * 0.5f;
            var hy = MathF.Abs(size.y) * 0.5f;
            // Corners run counter-clockwise from the box's local bottom-left. A size of (4, 2) at
            // 90 degrees gives hx = 2, hy = 1 and, up to rounding, the offsets (1, -2), (1, 2),
            // (-1, 2), (-1, -2).
            QueryBox[0] = p + new Vector2(-hx * cos + hy * sin, -hx * sin - hy * cos);
            QueryBox[1] = p + new Vector2(hx * cos + hy * sin, hx * sin - hy * cos);
            QueryBox[2] = p + new Vector2(hx * cos - hy * sin, hx * sin + hy * cos);
            QueryBox[3] = p + new Vector2(-hx * cos - hy * sin, -hx * sin + hy * cos);
            return new Query(2, p, 0f);
        }

        public bool Touches(Collider2D c)
        {
            switch (Kind)
            {
                case 0: return Shapes2D.Contains(c, Center);
                case 1:
                    return c.IsCircle
                        ? Shapes2D.CircleCircle(Center, Radius, c.Center, c.Radius, out _, out _, out _)
                        : Shapes2D.CirclePolygon(Center, Radius, c.Vertices, c.VertexCount, out _, out _, out _);
                default:
                    // The mixed test takes the circle first, so here the collider fills that role
                    // and the query box is the polygon.
                    return c.IsCircle
                        ? Shapes2D.CirclePolygon(c.Center, c.Radius, QueryBox, 4, out _, out _, out _)
                        : Shapes2D.PolygonPolygon(QueryBox, 4, c.Vertices, c.VertexCount, out _, out _, out _);
            }
        }
    }

    /// <summary>
    /// Simulated must be checked because SyncAll skips the shape update of colliders that are not,
    /// leaving them with old geometry. The layer test picks the collider's own bit: layer 3 passes
    /// only if the mask contains 8.
    /// </summary>
    private static bool Eligible(Collider2D c, int layerMask) =>
        c.Simulated && (layerMask & (1 << c.gameObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger);

    private static Collider2D? First(Query q, int layerMask)
    {
        var world = World2D.Instance;
        world.SyncAll();
        for (var i = 0; i < world.Colliders.Count; i++)
        {
            var c = world.Colliders[i];
            // Returns the first match in list order, which need not be the one nearest to the
            // query's centre.
            if (Eligible(c, layerMask) && q.Touches(c)) return c;
        }
        return null;
    }

    private static Collider2D[] All(Query q, int layerMask)
    {
        var world = World2D.Instance;
        world.SyncAll();
        var found = new List<Collider2D>();
        for (var i = 0; i < world.Colliders.Count; i++)
        {
            var c = world.Colliders[i];
            if (Eligible(c, layerMask) && q.Touches(c)) found.Add(c);
        }
        return found.ToArray();
    }

    private static void Cast(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> hits, bool nearestOnly)
    {
        hits.Clear();
        var dir = direction.normalized;
        // Written as a negated comparison so that a NaN distance is rejected along with negative
        // ones. A zero distance still goes on to the shape tests.
        if (dir.sqrMagnitude == 0f || !(distance >= 0f)) return;
        var world = World2D.Instance;
        world.SyncAll();
        // Distances are measured along the unit vector dir, so d is in world units whatever the
        // length of the direction passed in.
        for (var i = 0; i < world.Colliders.Count; i++)
        {
            var c = world.Colliders[i];
            if (!Eligible(c, layerMask) || !Shapes2D.Raycast(c, origin, dir, distance, out var d, out var normal)) continue;
            // The last argument is the share of the ray used up: a hit at 3 on a ray of 12 gives
            // 0.25. An infinite ray has no such share and gets 0, and the tiny minimum avoids
            // dividing by zero when distance is 0.
            var hit = new RaycastHit2D(c, origin + dir * d, normal, d, float.IsPositiveInfinity(distance) ? 0f : d / MathF.Max(distance, 1e-12f));
            if (nearestOnly && hits.Count > 0)
            {
                // The strict comparison keeps the collider found earlier when two are equally
                // near.
                if (d < hits[0].distance) hits[0] = hit;
                continue;
            }
            hits.Add(hit);
        }
        // List.Sort is not stable, so hits at equal distance may come out in either order.
        if (!nearestOnly) hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
    }
}
