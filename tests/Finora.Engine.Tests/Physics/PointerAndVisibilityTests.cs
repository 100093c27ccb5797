/*
 * Checks the mouse hooks and the visibility hooks, which both depend on what a camera sees. A test
 * places a camera and a target, injects pointer input in window pixels, and runs frames with
 * Host.Step, since input has its effect only when a frame is processed. Recorders write to Calls2,
 * and Hooks picks out the entries of interest.
 */
using Finora.Engine.Physics;

namespace Finora.Engine.Tests.Physics;

/// <summary>
/// The headless screen is 1920 x 1080 and the camera sees 1080 world units in height, so a world
/// point (x, y) is the window pixel (960 + x, 540 - y).
/// </summary>
public sealed class PointerAndVisibilityTests : PhysicsTestBase
{
    private Camera MainCamera()
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, 0f, -10f);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Window pixels count downwards, hence the minus for y: world (110, 10) becomes pixel (1070,
    /// 530).
    /// </summary>
    private static void PointAt(float worldX, float worldY) => Engine.Input.Inject.MouseMove(960f + worldX, 540f - worldY);

    /// <summary>
    /// Adds no rigidbody, as the pointer finds bare colliders too. The radius is in world units,
    /// which here equal pixels.
    /// </summary>
    private CircleCollider2D Target(string name, Vector3 at, float radius = 50f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        Recorder(go, name);
        return c;
    }

    private List<string> Hooks(string prefix) => Calls2.Where(c => c.Contains(prefix)).ToList();

    /// <summary>
    /// The fish covers x from 50 to 150. The first frame gives enter and over together, the second
    /// another over, the third the exit, and the fourth nothing.
    /// </summary>
    [Fact]
    public void Hover_enters_stays_over_each_frame_and_exits()
    {
        MainCamera();
        Target("fish", new Vector3(100f, 0f, 0f));
        PointAt(110f, 10f);
        Host.Step(2);
        PointAt(300f, 10f);
        Host.Step(2);
        Assert.Equal(["fish.OnMouseEnter", "fish.OnMouseOver", "fish.OnMouseOver", "fish.OnMouseExit"], Hooks("Mouse"));
    }

    [Theory]
    [InlineData(false, new[] { "fish.OnMouseDown", "fish.OnMouseUp", "fish.OnMouseUpAsButton" })]
    [InlineData(true, new[] { "fish.OnMouseDown", "fish.OnMouseExit", "fish.OnMouseUp" })]
    public void A_press_released_over_the_same_collider_is_a_button_press(bool moveAwayFirst, string[] expected)
    {
        MainCamera();
        Target("fish", Vector3.zero);
        PointAt(0f, 0f);
        // This frame establishes the hover before the button goes down.
        Host.Step();
        Engine.Input.Inject.MouseButton(0, true);
        Host.Step();
        // The move and the release fall into one frame: the exit comes first, and the up still
        // goes to the collider that was pressed, but without the button hook.
        if (moveAwayFirst) PointAt(400f, 0f);
        Engine.Input.Inject.MouseButton(0, false);
        Host.Step();
        Assert.Equal(expected, Calls2.Where(c => c.Contains("Down") || c.Contains("Up") || c.Contains("Exit")));
    }

    [Fact]
    public void A_pointer_blocker_in_front_ends_the_hover_and_stops_presses()
    {
        MainCamera();
        Target("fish", Vector3.zero);
        PointAt(0f, 0f);
        Host.Step();
        var uiInFront = true;
        // The lambda reads uiInFront at each call, so clearing the variable later lifts the block
        // without touching the list. The pointer is at pixel x = 960, inside the blocked range.
        MouseEvents.PointerBlockers.Add(screen => uiInFront && screen.x > 900f);
        Engine.Input.Inject.MouseButton(0, true);
        Host.Step();
        Engine.Input.Inject.MouseButton(0, false);
        Host.Step();
        uiInFront = false;
        Host.Step();
        Assert.Equal(["fish.OnMouseEnter", "fish.OnMouseExit", "fish.OnMouseEnter"], Hooks("Mouse").Where(c => !c.Contains("Over")));
    }

    [Fact]
    public void The_collider_nearest_the_camera_wins_across_2D_and_3D()
    {
        MainCamera();
        // Added first yet farther from the camera, 15 units against 10, so a win by creation order
        // would show.
        Target("back", new Vector3(0f, 0f, 5f));
        Target("front", new Vector3(0f, 0f, 0f));
        PointAt(0f, 0f);
        Host.Step();
        Assert.Equal(["front.OnMouseEnter"], Hooks("Enter"));
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0f, 0f, -5f);
        ball.AddComponent<SphereCollider>().radius = 30f;
        Recorder(ball, "ball");
        Host.Step();
        // Concat groups the entries by hook, and sorting by their index in Calls2 restores the
        // true order. This works because each entry occurs only once.
        Assert.Equal(["front.OnMouseEnter", "front.OnMouseExit", "ball.OnMouseEnter"], Hooks("Enter").Concat(Hooks("Exit")).OrderBy(Calls2.IndexOf));
    }

    [Fact]
    public void Hover_ignores_layers_the_camera_does_not_see_and_objects_destroyed_under_the_pointer()
    {
        var camera = MainCamera();
        var fish = Target("fish", Vector3.zero);
        fish.gameObject.layer = 9;
        // Clears bit 9 alone, so the camera sees every layer but the fish's; -1 below sets all
        // bits again.
        camera.cullingMask = ~(1 << 9);
        PointAt(0f, 0f);
        Host.Step();
        Assert.Empty(Hooks("Mouse"));
        camera.cullingMask = -1;
        Host.Step();
        Object.Destroy(fish.gameObject);
        Host.Step(2);
        // Distinct allows for further overs before the destroy takes effect, while an exit would
        // still fail the test.
        Assert.Equal(["fish.OnMouseEnter", "fish.OnMouseOver"], Hooks("Mouse").Distinct());
        Assert.Null(MouseEvents.hovered);
    }

    private SpriteRenderer Sprite(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Engine.Sprite.Create(new Texture2D(100, 100));
        Recorder(go, name);
        return r;
    }

    /// <summary>
    /// The view is 1920 wide, x from -960 to 960 around the camera. With the camera at -200 it ends
    /// at 760, short of the fish's edge at 950, so moving the camera alone hides the sprite.
    /// Disabling the renderer hides it as well.
    /// </summary>
    [Fact]
    public void Renderers_become_visible_and_invisible_as_they_enter_and_leave_the_view()
    {
        var camera = MainCamera();
        var fish = Sprite("fish", new Vector3(2000f, 0f, 0f));
        Host.Step();
        Assert.False(fish.isVisible);
        fish.transform.position = new Vector3(1000f, 0f, 0f); // its left edge (950) is on screen
        Host.Step(2);
        Assert.True(fish.isVisible);
        camera.transform.position = new Vector3(-200f, 0f, -10f);
        Host.Step();
        fish.enabled = true;
        camera.transform.position = new Vector3(0f, 0f, -10f);
        Host.Step();
        fish.enabled = false;
        Host.Step();
        Assert.Equal(["fish.OnBecameVisible", "fish.OnBecameInvisible", "fish.OnBecameVisible", "fish.OnBecameInvisible"], Hooks("Became"));
    }

    [Fact]
    public void An_object_seen_by_any_camera_stays_visible()
    {
        MainCamera();
        var second = new GameObject("cam2").AddComponent<Camera>();
        second.transform.position = new Vector3(3000f, 0f, -10f);
        var fish = Sprite("fish", new Vector3(0f, 0f, 0f));
        Host.Step();
        // Passes from the first camera's view straight into the second's, centred on x = 3000, so
        // no frame lacks a viewer and no hook fires.
        fish.transform.position = new Vector3(3000f, 0f, 0f);
        Host.Step();
        fish.transform.position = new Vector3(6000f, 0f, 0f);
        Host.Step(2); // leaving every view is reported when the next pass starts
        Assert.Equal(["fish.OnBecameVisible", "fish.OnBecameInvisible"], Hooks("Became"));
    }
}
