/*
 * Checks which graphics a pointer hits and in what order, from the topmost down. Build makes one
 * named scene, using OverlayCanvas and CameraCanvas for canvases besides the test canvas; Ready is
 * then called before the event system's RaycastAll collects the hits. The results are compared as
 * a comma-separated list of object names, so the names given in Build are part of the expectation.
 * Two further tests cover a blocked click and hits that must follow a graphic after it moves or
 * stops being a target.
 */
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

public sealed class RaycastOrderTests : UiEventTestBase
{
    /// <summary>Builds a scene under the pointer at the screen centre; the test canvas has order 0.</summary>
    private void Build(string scenario)
    {
        // The names here must match the InlineData strings exactly; an unknown one throws, so a
        // misspelt scenario fails instead of testing an empty scene.
        switch (scenario)
        {
            case "later sibling on top":
                Add<Image>("first");
                Add<Image>("second");
                break;
            case "child above parent":
                // The inner Add runs first, as its transform is an argument of the outer one, so
                // the parent exists before the child.
                Add<Image>("child", Add<Image>("parent", size: new Vector2(300f, 300f)).transform);
                break;
            case "higher canvas order on top":
                Add<Image>("low");
                Add<Image>("high", OverlayCanvas("top canvas", 5).transform);
                break;
            case "lower canvas order below though enabled later":
                Add<Image>("base");
                Add<Image>("under", OverlayCanvas("under canvas", -3).transform);
                break;
            case "override sorting lifts a nested canvas":
                // The nested canvas comes before its sibling in the hierarchy, so only its sorting
                // order of 2 against 0 can put it on top. It gets a raycaster of its own, as the
                // canvases from OverlayCanvas do.
                var nested = Add<RectTransform>("nested", size: new Vector2(300f, 300f)).gameObject.AddComponent<Canvas>();
                nested.overrideSorting = true;
                nested.sortingOrder = 2;
                nested.gameObject.AddComponent<GraphicRaycaster>();
                Add<Image>("lifted", nested.transform);
                Add<Image>("sibling drawn later");
                break;
            case "non-target lets the pointer through":
                Add<Image>("target");
                Add<Image>("decoration").raycastTarget = false;
                break;
            case "disabled graphic is not hit":
                Add<Image>("target");
                Add<Image>("disabled").enabled = false;
                break;
            case "rect mask hides what lies outside it":
                Add<Image>("behind", size: new Vector2(400f, 400f));
                // The mask spans x 75 to 125 and misses the pointer at 0. The child is shifted
                // back by 100 to cover the pointer, so it is the mask that keeps it out of the
                // hits.
                var clip = Add<RectMask2D>("clip", size: new Vector2(50f, 50f), position: new Vector2(100f, 0f));
                Add<Image>("clipped", clip.transform, new Vector2(400f, 400f), new Vector2(-100f, 0f));
                break;
            case "mask keeps what lies inside it":
                var window = Add<RectMask2D>("window", size: new Vector2(200f, 200f));
                Add<Image>("inside", window.transform);
                break;
            case "graphic mask clips children to its graphic":
                Add<Image>("floor", size: new Vector2(400f, 400f));
                // The mask graphic spans x 125 to 175, so neither it nor its clipped child is hit
                // at 0, although the child's own rectangle runs from -200 to 200.
                var maskImage = Add<Image>("mask graphic", size: new Vector2(50f, 50f), position: new Vector2(150f, 0f));
                maskImage.gameObject.AddComponent<Mask>();
                Add<Image>("masked child", maskImage.transform, new Vector2(400f, 400f), new Vector2(-150f, 0f));
                break;
            case "inactive canvas is not hit":
                Add<Image>("visible");
                var off = OverlayCanvas("off canvas", 9);
                Add<Image>("hidden", off.transform);
                // The canvas is switched off only after its image was added; with order 9 it would
                // otherwise come first.
                off.gameObject.SetActive(false);
                break;
            case "rect mask right padding cuts the hit":
                Add<Image>("behind", size: new Vector2(400f, 400f));
                var right = Add<RectMask2D>("right clip", size: new Vector2(100f, 100f), position: new Vector2(-30f, 0f));
                right.padding = new Vector4(0f, 0f, 30f, 0f); // right edge from 20 to -10: the pointer at 0 is outside
                Add<Image>("right clipped", right.transform, new Vector2(400f, 400f));
                break;
            case "rect mask top padding cuts the hit":
                Add<Image>("behind", size: new Vector2(400f, 400f));
                // The mask spans y -80 to 20, and the fourth padding component lowers the top edge
                // to -10, just below the pointer at 0.
                var top = Add<RectMask2D>("top clip", size: new Vector2(100f, 100f), position: new Vector2(0f, -30f));
                top.padding = new Vector4(0f, 0f, 0f, 30f);
                Add<Image>("top clipped", top.transform, new Vector2(400f, 400f));
                break;
            case "enabled mask with its graphic off clips nothing":
                Add<Image>("floor", size: new Vector2(400f, 400f));
                var offMask = Add<Image>("mask graphic", size: new Vector2(50f, 50f), position: new Vector2(150f, 0f));
                offMask.gameObject.AddComponent<Mask>();
                offMask.enabled = false; // nothing masks: the child is drawn whole, so it is hit whole
                Add<Image>("unmasked child", offMask.transform, new Vector2(400f, 400f), new Vector2(-150f, 0f));
                break;
            case "higher camera canvas order on top though made first":
                // Both planes are 100 from the shared camera, so distance cannot separate them and
                // the sorting orders 5 and 1 decide.
                Add<Image>("low", CameraCanvas("low canvas", RenderMode.ScreenSpaceCamera, 1, 100f).transform);
                Add<Image>("high", CameraCanvas("high canvas", RenderMode.ScreenSpaceCamera, 5, 100f).transform);
                break;
            case "nearer world canvas on top though made later":
                // Both orders are 0, so distance decides: from the camera at z -10, the far canvas
                // is 60 away and the near one 10.
                Add<Image>("far", CameraCanvas("far canvas", RenderMode.WorldSpace, 0, 50f).transform);
                Add<Image>("near", CameraCanvas("near canvas", RenderMode.WorldSpace, 0, 0f).transform);
                break;
            case "world canvas nearer than the camera canvas on top":
                // The world canvas at z 0 is 10 from the camera and the camera canvas's plane is
                // 100 away. The next scene turns this round, with 60 for the world canvas and 5
                // for the plane.
                Add<Image>("camera plane", CameraCanvas("camera canvas", RenderMode.ScreenSpaceCamera, 0, 100f).transform);
                Add<Image>("world near", CameraCanvas("world canvas", RenderMode.WorldSpace, 0, 0f).transform);
                break;
            case "camera canvas nearer than the world canvas on top":
                Add<Image>("world far", CameraCanvas("world canvas", RenderMode.WorldSpace, 0, 50f).transform);
                Add<Image>("camera plane", CameraCanvas("camera canvas", RenderMode.ScreenSpaceCamera, 0, 5f).transform);
                break;
            default:
                throw new ArgumentException(scenario);
        }
    }

    /// <summary>
    /// Created by the first CameraCanvas call and shared by later ones, so that distances within a
    /// scene are measured from the same point. The test framework makes a new instance for each
    /// test case, so it starts out null every time.
    /// </summary>
    private Camera? _camera;

    /// <summary>
    /// A canvas seen by one camera at z = -10 looking along +z: a camera canvas at
    /// <paramref name="distance"/> in front of it, or a 400 × 400 world canvas at z = <paramref name="distance"/>.
    /// </summary>
    private Canvas CameraCanvas(string name, RenderMode mode, int order, float distance)
    {
        _camera ??= new GameObject("camera").AddComponent<Camera>();
        _camera.transform.position = new Vector3(0f, 0f, -10f);
        // The canvas starts as OverlayCanvas builds it, with its raycaster and order, and is then
        // switched to the requested mode.
        var canvas = OverlayCanvas(name, order);
        canvas.renderMode = mode;
        canvas.worldCamera = _camera;
        if (mode == RenderMode.ScreenSpaceCamera) canvas.planeDistance = distance;
        else
        {
            // A world canvas needs an explicit size and position. Centred on the camera's axis, it
            // lies under a pointer at the screen centre whatever its depth.
            var rt = (RectTransform)canvas.transform;
            rt.sizeDelta = new Vector2(400f, 400f);
            rt.position = new Vector3(0f, 0f, distance);
        }
        return canvas;
    }

    /// <summary>
    /// The new object has no parent, so this is a root canvas beside the test canvas, ordered by
    /// its own sorting order. The raycaster is what lets RaycastAll find its graphics.
    /// </summary>
    private Canvas OverlayCanvas(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    [Theory]
    [InlineData("later sibling on top", "second,first")]
    [InlineData("child above parent", "child,parent")]
    [InlineData("higher canvas order on top", "high,low")]
    [InlineData("lower canvas order below though enabled later", "base,under")]
    [InlineData("override sorting lifts a nested canvas", "lifted,sibling drawn later")]
    [InlineData("non-target lets the pointer through", "target")]
    [InlineData("disabled graphic is not hit", "target")]
    [InlineData("rect mask hides what lies outside it", "behind")]
    [InlineData("mask keeps what lies inside it", "inside")]
    [InlineData("graphic mask clips children to its graphic", "floor")]
    [InlineData("inactive canvas is not hit", "visible")]
    [InlineData("rect mask right padding cuts the hit", "behind")]
    [InlineData("rect mask top padding cuts the hit", "behind")]
    [InlineData("enabled mask with its graphic off clips nothing", "unmasked child,floor")]
    [InlineData("higher camera canvas order on top though made first", "high,low")]
    [InlineData("nearer world canvas on top though made later", "near,far")]
    [InlineData("world canvas nearer than the camera canvas on top", "world near,camera plane")]
    [InlineData("camera canvas nearer than the world canvas on top", "camera plane,world far")]
    public void Hits_under_the_pointer_come_topmost_first(string scenario, string expected)
    {
        Build(scenario);
        Ready();
        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { position = At(0f, 0f) }, results);
        // Comparing the whole list also proves that nothing else was hit: a masked, disabled or
        // inactive graphic would add its name.
        Assert.Equal(expected, string.Join(",", results.Select(r => r.gameObject!.name)));
    }

    [Fact]
    public void A_raycast_target_on_top_blocks_the_button_below_from_the_click()
    {
        var button = Target("button");
        // Added after the button, the cover is drawn above it and, being a raycast target, takes
        // the click without having a handler for it.
        Add<Image>("cover", size: new Vector2(300f, 300f));
        Ready();
        Click(At(0f, 0f));
        Assert.Empty(Received);
        // The pointer still counts as being over an object, which shows that the click was blocked
        // by the cover and did not simply miss everything.
        Assert.True(Events.IsPointerOverGameObject());
        Assert.DoesNotContain("button:Click", Received);
        Assert.NotNull(button);
    }

    [Fact]
    public void Hits_follow_a_graphic_that_moves_or_stops_being_a_target_after_the_canvas_was_still()
    {
        var image = Add<Image>("mover", size: new Vector2(50f, 50f));
        Ready();
        // Gives the names of the hits at a point, topmost first, or an empty string when nothing
        // is hit.
        string Top(Vector2 at)
        {
            var results = new List<RaycastResult>();
            Events.RaycastAll(new PointerEventData(Events) { position = at }, results);
            return string.Join(",", results.Select(r => r.gameObject!.name));
        }
        for (var i = 0; i < 3; i++) Assert.Equal("mover", Top(At(0f, 0f))); // still: later raycasts use the cached rectangles
        // The 50 wide image now spans 275 to 325 from the centre, so the old and new places do not
        // overlap. A rectangle cached before the move would still report a hit at 0.
        image.rectTransform.anchoredPosition = new Vector2(300f, 0f);
        Host.Step();
        // Repeated so that both the first raycast after the move and those that may reuse fresh
        // rectangles are checked.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("", Top(At(0f, 0f)));
            Assert.Equal("mover", Top(At(300f, 0f)));
        }
        // No step follows: the flag has to count in the very next raycast, even though the
        // rectangle has not changed.
        image.raycastTarget = false;
        Assert.Equal("", Top(At(300f, 0f)));
    }
}
