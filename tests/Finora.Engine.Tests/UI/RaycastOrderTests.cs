/*
 * Checks which graphics a pointer raycast reports and in what order, topmost first. Build lays out
 * one named scenario around the screen centre, Ready is called once the scene stands, and
 * RaycastAll fills a list whose object names are joined with commas and compared with the expected
 * string. The order must follow sibling position, nesting and canvas sorting order, while masks,
 * disabled graphics and inactive canvases must drop out. Two further tests cover click blocking
 * and hits that change after the canvas has been still.
 */
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

public sealed class RaycastOrderTests : UiEventTestBase
{
    /// <summary>Builds a scene under the pointer at the screen centre; the test canvas has order 0.</summary>
    private void Build(string scenario)
    {
        switch (scenario)
        {
            case "later sibling on top":
                Add<Image>("first");
                Add<Image>("second");
                break;
            case "child above parent":
                Add<Image>("child", Add<Image>("parent", size: new Vector2(300f, 300f)).transform);
                break;
            case "higher canvas order on top":
                Add<Image>("low");
                Add<Image>("high", OverlayCanvas("top canvas", 5).transform);
                break;
            case "lower canvas order below though enabled later":
                // The second canvas is created later but sorts at -3, below the test canvas at 0,
                // so creation order must not decide.
                Add<Image>("base");
                Add<Image>("under", OverlayCanvas("under canvas", -3).transform);
                break;
            case "override sorting lifts a nested canvas":
                // The nested canvas comes first among the siblings, so plain hierarchy order would
                // put it underneath; only its own order 2 against 0 lifts it. It holds no graphic
                // itself, so just its child appears in the results.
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
                // The clip spans x 75 to 125. Its child is shifted back by 100, so its 400-wide
                // rectangle is centred on the pointer, yet that point lies outside the clip and
                // only the image behind may be hit.
                var clip = Add<RectMask2D>("clip", size: new Vector2(50f, 50f), position: new Vector2(100f, 0f));
                Add<Image>("clipped", clip.transform, new Vector2(400f, 400f), new Vector2(-100f, 0f));
                break;
            case "mask keeps what lies inside it":
                var window = Add<RectMask2D>("window", size: new Vector2(200f, 200f));
                Add<Image>("inside", window.transform);
                break;
            case "graphic mask clips children to its graphic":
                Add<Image>("floor", size: new Vector2(400f, 400f));
                // The mask graphic spans x 125 to 175 and its child is centred on the pointer
                // again, so neither may be reported there.
                var maskImage = Add<Image>("mask graphic", size: new Vector2(50f, 50f), position: new Vector2(150f, 0f));
                maskImage.gameObject.AddComponent<Mask>();
                Add<Image>("masked child", maskImage.transform, new Vector2(400f, 400f), new Vector2(-150f, 0f));
                break;
            case "inactive canvas is not hit":
                Add<Image>("visible");
                // Order 9 would win if the canvas still counted after being switched off.
                var off = OverlayCanvas("off canvas", 9);
                Add<Image>("hidden", off.transform);
                off.gameObject.SetActive(false);
                break;
            // A scenario name that matches no case fails here instead of raycasting an empty
            // scene.
            default:
                throw new ArgumentException(scenario);
        }
    }

    private Canvas OverlayCanvas(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>
    /// The first argument must equal a case label in Build exactly. The second lists every expected
    /// hit, so an extra object fails the test as surely as a wrong order.
    /// </summary>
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
    public void Hits_under_the_pointer_come_topmost_first(string scenario, string expected)
    {
        Build(scenario);
        Ready();
        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { position = At(0f, 0f) }, results);
        Assert.Equal(expected, string.Join(",", results.Select(r => r.gameObject!.name)));
    }

    [Fact]
    public void A_raycast_target_on_top_blocks_the_button_below_from_the_click()
    {
        var button = Target("button");
        Add<Image>("cover", size: new Vector2(300f, 300f));
        Ready();
        Click(At(0f, 0f));
        // The cover has no click handler, yet the click must not fall through to the button; the
        // pointer still counts as being over an object.
        Assert.Empty(Received);
        Assert.True(Events.IsPointerOverGameObject());
        Assert.DoesNotContain("button:Click", Received);
        Assert.NotNull(button);
    }

    [Fact]
    public void Hits_follow_a_graphic_that_moves_or_stops_being_a_target_after_the_canvas_was_still()
    {
        var image = Add<Image>("mover", size: new Vector2(50f, 50f));
        Ready();
        // Returns the names hit at a point, topmost first, or an empty string when nothing is hit.
        string Top(Vector2 at)
        {
            var results = new List<RaycastResult>();
            Events.RaycastAll(new PointerEventData(Events) { position = at }, results);
            return string.Join(",", results.Select(r => r.gameObject!.name));
        }
        for (var i = 0; i < 3; i++) Assert.Equal("mover", Top(At(0f, 0f))); // still: later raycasts use the cached rectangles
        image.rectTransform.anchoredPosition = new Vector2(300f, 0f);
        Host.Step();
        // The image is 50 wide and now spans x 275 to 325, so the centre must miss. Repeating the
        // pair checks the answers both just after the move and once the canvas is still again.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("", Top(At(0f, 0f)));
            Assert.Equal("mover", Top(At(300f, 0f)));
        }
        // No frame is stepped after this, so the flag has to be honoured by the very next raycast.
        image.raycastTarget = false;
        Assert.Equal("", Top(At(300f, 0f)));
    }
}
