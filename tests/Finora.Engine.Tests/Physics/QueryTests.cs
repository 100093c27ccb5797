/*
 * Checks raycasts, overlap queries and collider bounds in 2D and 3D against distances worked out
 * by hand. At places a collider and the query runs directly, without stepping a frame, so no body
 * or recorder is involved. PhysicsApi names the 3D class, because plain Physics would bind to the
 * enclosing namespace here.
 */
using Finora.Engine.Physics;
using PhysicsApi = Finora.Engine.Physics.Physics;

namespace Finora.Engine.Tests.Physics;

public sealed class QueryTests : PhysicsTestBase
{
    /// <summary>
    /// Returns the component so that a caller can set a property in the same statement.
    /// </summary>
    private static T At<T>(string name, Vector3 position, int layer = 0) where T : Component, new()
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go.AddComponent<T>()!;
    }

    /// <summary>
    /// The near circle's surface is at 5 - 1 = 4 and the far box's at 10 - 1 = 9. The mask ~(1
    /// &lt;&lt; 3) removes the near one's layer. The slanted ray is already at y = 2.5 above the
    /// circle's centre and passes over both.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -1, "near", 4f)]
    [InlineData(1f, 0f, ~(1 << 3), "far", 9f)]
    [InlineData(-1f, 0f, -1, null, 0f)]
    [InlineData(1f, 0.5f, -1, null, 0f)]
    public void Physics2D_Raycast_returns_the_nearest_hit_on_the_mask(float dx, float dy, int mask, string? expected, float distance)
    {
        At<CircleCollider2D>("near", new Vector3(5f, 0f, 0f), layer: 3).radius = 1f;
        At<BoxCollider2D>("far", new Vector3(10f, 0f, 0f)).size = new Vector2(2f, 2f);
        var hit = Physics2D.Raycast(Vector2.zero, new Vector2(dx, dy), 20f, mask);
        // A miss is a hit whose collider is null, not an exception.
        Assert.Equal(expected, hit.collider?.name);
        if (expected is null) return;
        Assert.Equal(distance, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.x, 3);
        Assert.Equal(distance / 20f, hit.fraction, 3);
    }

    /// <summary>
    /// The farther circle is added first, so the expected order proves sorting by distance; "c"
    /// lies beyond the limit of 10.
    /// </summary>
    [Fact]
    public void Physics2D_RaycastAll_orders_hits_and_honours_distance_and_triggers()
    {
        At<CircleCollider2D>("a", new Vector3(5f, 0f, 0f));
        At<CircleCollider2D>("b", new Vector3(2f, 0f, 0f)).isTrigger = true;
        At<CircleCollider2D>("c", new Vector3(50f, 0f, 0f));
        Assert.Equal(["b", "a"], Physics2D.RaycastAll(Vector2.zero, Vector2.right, 10f).Select(h => h.collider!.name));
        Physics2D.queriesHitTriggers = false;
        Assert.Equal(["a"], Physics2D.RaycastAll(Vector2.zero, Vector2.right, 10f).Select(h => h.collider!.name));
    }

    [Fact]
    public void Physics2D_overlap_queries_find_shapes_by_point_circle_and_box()
    {
        At<CircleCollider2D>("circle", new Vector3(0f, 0f, 0f)).radius = 1f;
        var poly = At<PolygonCollider2D>("ell", new Vector3(10f, 0f, 0f));
        // An L shape: the point (11.5, 1.5) is inside its hull but outside the outline.
        poly.points = [new(0f, 0f), new(2f, 0f), new(2f, 1f), new(1f, 1f), new(1f, 2f), new(0f, 2f)];
        At<BoxCollider2D>("hidden", new Vector3(0f, 5f, 0f), layer: 4);
        Assert.Equal("circle", Physics2D.OverlapPoint(new Vector2(0.5f, 0.5f))?.name);
        // The distance from the centre is about 1.13, outside the radius of 1, though the point is
        // within the circle's bounding box.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.8f, 0.8f)));
        Assert.Equal("ell", Physics2D.OverlapPoint(new Vector2(10.5f, 1.5f))?.name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(11.5f, 1.5f)));
        Assert.Equal("circle", Physics2D.OverlapCircle(new Vector2(1.9f, 0f), 1f)?.name);
        Assert.Null(Physics2D.OverlapCircle(new Vector2(2.1f, 0f), 1f));
        Assert.Null(Physics2D.OverlapBox(new Vector2(0f, 5f), Vector2.one, 0f, ~(1 << 4)));
        Assert.Null(Physics2D.OverlapBox(new Vector2(1.1f, 5f), Vector2.one, 0f));
        // Unturned, the query box begins at 1.1 - 0.5 = 0.6 and misses the edge at 0.5; turned by
        // 45 degrees its corner reaches 1.1 - 0.707 = 0.393.
        Assert.Equal("hidden", Physics2D.OverlapBox(new Vector2(1.1f, 5f), Vector2.one, 45f)?.name);
        // The circle spans y from 0.5 to 4.5 and just touches the hidden box's lower edge at 4.5,
        // so touching counts as overlap.
        Assert.Equal(["circle", "hidden"], Physics2D.OverlapCircleAll(new Vector2(0f, 2.5f), 2f).Select(c => c.name).Order());
    }

    [Theory]
    [InlineData("sphere", 4f)]
    [InlineData("box", 4.5f)]
    [InlineData("capsule", 4.5f)]
    public void Physics_Raycast_hits_each_shape_at_its_surface(string shape, float expected)
    {
        var go = new GameObject(shape);
        go.transform.position = new Vector3(5f, 0f, 0f);
        switch (shape)
        {
            case "sphere": go.AddComponent<SphereCollider>().radius = 1f; break;
            case "box": go.AddComponent<BoxCollider>(); break;
            default:
                var c = go.AddComponent<CapsuleCollider>();
                // Lays the capsule along x, with its tip at 5 - 0.5 = 4.5; upright, its side would
                // be hit at 4.75.
                c.direction = 0;
                c.radius = 0.25f;
                c.height = 1f;
                break;
        }
        Assert.True(PhysicsApi.Raycast(Vector3.zero, Vector3.right, out var hit, 100f));
        Assert.Equal(shape, hit.collider!.name);
        Assert.Equal(expected, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.x, 3);
        Assert.False(PhysicsApi.Raycast(Vector3.zero, Vector3.right, expected - 0.1f));
        // Passes just above the tallest shape, the sphere of radius 1.
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 1.1f, 0f), Vector3.right));
    }

    [Fact]
    public void Physics_overlap_queries_use_layer_masks()
    {
        At<SphereCollider>("s", Vector3.zero).radius = 1f;
        At<BoxCollider>("b", new Vector3(3f, 0f, 0f), layer: 6);
        Assert.Equal(["s"], PhysicsApi.OverlapSphere(new Vector3(1.5f, 0f, 0f), 0.6f).Select(c => c.name));
        Assert.Equal(["b", "s"], PhysicsApi.OverlapSphere(new Vector3(1.5f, 0f, 0f), 1.1f).Select(c => c.name).Order());
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(3f, 0f, 0f), 0.1f, ~(1 << 6)));
        // The second argument holds half extents: the query reaches down to 0.9 - 0.5 = 0.4, below
        // the box's top at 0.5.
        Assert.Equal(["b"], PhysicsApi.OverlapBox(new Vector3(3f, 0.9f, 0f), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.identity).Select(c => c.name));
        Assert.True(PhysicsApi.CheckSphere(Vector3.zero, 0.1f));
        // Mask 1 selects layer 0 only, and the box there is on layer 6.
        Assert.False(PhysicsApi.CheckSphere(new Vector3(3f, 0f, 0f), 0.1f, 1));
    }

    [Fact]
    public void Collider_bounds_follow_the_transform()
    {
        var box = At<BoxCollider2D>("b", new Vector3(2f, 3f, 0f));
        box.size = new Vector2(2f, 4f);
        box.transform.localScale = new Vector3(2f, 1f, 1f);
        var b = box.bounds;
        Assert.Equal(new Vector3(2f, 3f, 0f), b.center);
        // Size times scale: 2 * 2 by 4 * 1, and flat in z.
        Assert.Equal(new Vector3(4f, 4f, 0f), b.size);
        var sphere = At<SphereCollider>("s", new Vector3(1f, 1f, 1f));
        sphere.center = new Vector3(1f, 0f, 0f);
        Assert.Equal(new Vector3(2f, 1f, 1f), sphere.bounds.center);
        // A point inside the sphere is returned unchanged; one outside is moved to the surface,
        // here 2 + 0.5.
        Assert.Equal(new Vector3(2f, 1f, 1f), sphere.ClosestPoint(new Vector3(2f, 1f, 1f)));
        Assert.Equal(new Vector3(2.5f, 1f, 1f), sphere.ClosestPoint(new Vector3(5f, 1f, 1f)));
    }
}
