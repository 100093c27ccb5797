/*
 * Checks the geometry helpers in GuideTools with rectangles and cameras whose results can be
 * worked out by hand. Each test places objects in a GuideUiWorld, calls one or more helpers and
 * compares positions, sizes or mesh data. Where a root rectangle is used its pivot is in the
 * middle, so coordinates run to plus and minus half its size. The screen-size test replaces the
 * world with one of the wanted size, and the camera tests choose a view in which one world unit
 * matches one canvas unit.
 */
using Finora.Framework.Tests.App;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Ui;

/// <summary>The guide masks' geometry: the hole mesh, clamping, conversions between world, screen and canvas, type names.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class GuideToolsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the screen-size test swaps in another world; Dispose then releases
    /// whichever one is current.
    /// </summary>
    private GuideUiWorld _world = new();

    public void Dispose() => _world.Dispose();

    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2> Holes => new()
    {
        // hole min, hole max, expected inner min, expected inner max (the root is 1920 × 1080, pivot in the middle)
        { "inside", new Vector2(-100f, -50f), new Vector2(100f, 50f), new Vector2(-100f, -50f), new Vector2(100f, 50f) },
        { "over the right edge", new Vector2(860f, -50f), new Vector2(1060f, 50f), new Vector2(860f, -50f), new Vector2(960f, 50f) },
        { "over the bottom-left corner", new Vector2(-1000f, -600f), new Vector2(-900f, -500f), new Vector2(-960f, -540f), new Vector2(-900f, -500f) },
        { "wholly outside", new Vector2(1000f, 600f), new Vector2(1200f, 700f), new Vector2(960f, 540f), new Vector2(960f, 540f) },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void TheHoleMeshIsAFrameAroundTheHoleKeptInsideTheRoot(string what, Vector2 holeMin, Vector2 holeMax, Vector2 innerMin, Vector2 innerMax)
    {
        var root = _world.Add<Image>("Root", size: new Vector2(1920f, 1080f));
        root.color = new Color32(0, 0, 0, 200);
        // Turns the two corners into size and centre: (860, -50) to (1060, 50) becomes 200 × 100
        // at (960, 0), of which the right half sticks out and has to be cut at 960.
        var hole = _world.Add<RectTransform>("Hole", root.transform, holeMax - holeMin, (holeMin + holeMax) * 0.5f);
        using var vh = new VertexHelper();

        GuideTools.PopulateHollowMesh(vh, root, hole);

        // Vertices 0 to 3 are the root's corners, starting bottom-left and going through top-left;
        // 4 to 7 are the hole's corners in the same order. A hole wholly outside shrinks to a
        // point at the nearest corner, so the frame covers the entire root.
        var expected = new[]
        {
            new Vector2(-960f, -540f), new Vector2(-960f, 540f), new Vector2(960f, 540f), new Vector2(960f, -540f),
            innerMin, new Vector2(innerMin.x, innerMax.y), innerMax, new Vector2(innerMax.x, innerMin.y),
        };
        Assert.Equal(8, vh.currentVertCount);
        var v = new UIVertex();
        for (var i = 0; i < 8; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            Assert.Equal(expected[i], new Vector2(v.position.x, v.position.y));
            Assert.Equal(new Color32(0, 0, 0, 200), v.color);
        }
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        Assert.Equal(24, stream.Count);
        // Two triangles for each of the four sides: left, top, right, bottom. The first pair,
        // 4-0-1 and 4-1-5, fills the strip between the root's left edge and the hole's. The test
        // fixes this exact order, so another split of the same frame would fail too.
        int[] order = [4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4];
        for (var i = 0; i < order.Length; i++) Assert.Equal(expected[order[i]], new Vector2(stream[i].position.x, stream[i].position.y));
        // Every strip winds the same way (or is empty): none is turned inside out.
        for (var t = 0; t < 24; t += 3)
        {
            var a = stream[t].position;
            var b = stream[t + 1].position;
            var c = stream[t + 2].position;
            // Twice the signed area, which is negative for clockwise corners with y pointing up.
            // For the "inside" case the first triangle gives -860 × 590 - (-490 × -860) = -928800.
            // Strips that collapse at an edge give 0, which is why zero is accepted.
            var area = (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);
            Assert.True(area <= 0f, $"{what}: triangle {t / 3} is inverted (area {area})");
        }
    }

    /// <summary>
    /// The centre of the child may go as far as half the root less half the child: 500 - 50 = 450
    /// sideways and 250 - 50 = 200 up or down. The last case is already inside and must not move.
    /// </summary>
    public static TheoryData<Vector2, Vector2> Clamps => new()
    {
        // child position (100 × 100 child in a 1000 × 500 root), expected position after clamping
        { new Vector2(480f, 0f), new Vector2(450f, 0f) },
        { new Vector2(-480f, 0f), new Vector2(-450f, 0f) },
        { new Vector2(0f, 230f), new Vector2(0f, 200f) },
        { new Vector2(-600f, -300f), new Vector2(-450f, -200f) },
        { new Vector2(10f, -20f), new Vector2(10f, -20f) },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void ClampOnRectMovesTheChildInside(Vector2 at, Vector2 expected)
    {
        var root = _world.Add<RectTransform>("Root", size: new Vector2(1000f, 500f));
        var child = _world.Add<RectTransform>("Child", root, new Vector2(100f, 100f), at);

        GuideTools.ClampOnRect(root, child);

        Assert.Equal(expected, child.anchoredPosition);
    }

    /// <summary>
    /// The parent is 1000 × 500. Aspect 1 is limited by the height, aspect 4 by the width (1000 / 4
    /// = 250), and aspect 2 fills the parent exactly.
    /// </summary>
    [Theory]
    [InlineData(1f, 500f, 500f)]
    [InlineData(4f, 1000f, 250f)]
    [InlineData(2f, 1000f, 500f)]
    public void ClampOnRectWithAspectTakesTheLargestFit(float aspect, float width, float height)
    {
        var parent = _world.Add<RectTransform>("Parent", size: new Vector2(1000f, 500f));
        var target = _world.Add<RectTransform>("Target", parent);

        GuideTools.ClampOnRectWithAspect(target, parent, aspect);

        Assert.Equal(new Vector2(width, height), target.sizeDelta);
    }

    /// <summary>
    /// Types in the engine's namespaces lose their prefix, while others keep their full name, in
    /// which .NET joins a nested type to its owner with a plus sign.
    /// </summary>
    public static TheoryData<Type, string> TypeNames => new()
    {
        { typeof(Image), "Image" },
        { typeof(Canvas), "Canvas" },
        { typeof(RectTransform), "RectTransform" },
        { typeof(GameObject), "GameObject" },
        { typeof(EngineHost), "EngineHost" },
        { typeof(HollowMask), "Rk.Assets.Scripts.LuaCall.HollowMask" },
        { typeof(UIBGAdapter), "UIBGAdapter" },
        { typeof(HollowMask.EventHandler), "Rk.Assets.Scripts.LuaCall.HollowMask+EventHandler" },
    };

    [Theory]
    [MemberData(nameof(TypeNames))]
    public void GetTypeNameDropsTheEngineNamespace(Type type, string expected) => Assert.Equal(expected, GuideTools.GetTypeName(type));

    [Fact]
    public void AddChildOfATypeNamesItByTheTypeAndTakesTheParentsLayer()
    {
        var parent = _world.Add<RectTransform>("Parent").gameObject;
        // Any value other than the default layer 0 will do; it shows that the child takes its
        // layer from the parent.
        parent.layer = 5;

        var image = GuideTools.AddChild<Image>(parent);

        Assert.Equal("Image", image.name);
        Assert.IsType<RectTransform>(image.transform);
        Assert.Same(parent.transform, image.transform.parent);
        Assert.Equal(5, image.gameObject.layer);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    [InlineData(1024, 768)]
    public void WorldPointsAndSizesLandOnTheSameCanvasUnitsOnEveryScreen(int width, int height)
    {
        // The world built for this instance is released before another is created, so two hosts do
        // not exist at once.
        _world.Dispose();
        _world = new GuideUiWorld(width, height);
        var scaler = _world.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        // With a match of 1 the canvas follows the height alone and is 1080 units high on each
        // screen. An orthographic size of 540 is half the view height, so the camera also shows
        // 1080 units, and the expected numbers hold for every width.
        scaler.matchWidthOrHeight = 1f;
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 540f;
        camera.transform.position = new Vector3(0f, 0f, -10f);
        // The scaler and camera were added after the world was built, so a step has to run before
        // their scale is used.
        _world.Step();

        var point = GuideTools.WorldToCanvasPoint(_world.Canvas, new Vector3(100f, 50f, 0f), camera);
        var size = GuideTools.WorldToCanvasSize(_world.Canvas, new Vector3(200f, 80f, 0f), camera);

        Assert.Equal(100f, point.x, 0.01f);
        Assert.Equal(50f, point.y, 0.01f);
        Assert.Equal(200f, size.x, 0.01f);
        Assert.Equal(80f, size.y, 0.01f);
        // Back to the screen: the canvas point lands where the camera draws the world point.
        var screen = GuideTools.CanvasToScreenPoint(_world.Canvas, point);
        // At 1280 × 720 the scale is 720 / 1080, so the point (100, 50) lies about 66.67 and 33.33
        // pixels from the centre, near (706.67, 393.33), by both routes.
        var drawn = camera.WorldToScreenPoint(new Vector3(100f, 50f, 0f));
        Assert.Equal(drawn.x, screen.x, 0.01f);
        Assert.Equal(drawn.y, screen.y, 0.01f);
    }

    [Fact]
    public void AWorldTargetIsMeasuredByItsRendererOnTheGraphicsCanvas()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 540f;
        camera.transform.position = new Vector3(0f, 0f, -10f);
        var fish = new GameObject("Fish");
        // The object carries no UI rectangle; the collider gives it the 120 × 60 extent that the
        // bounds must report.
        var shape = fish.AddComponent<BoxCollider2D>();
        shape.size = new Vector2(120f, 60f);
        fish.transform.position = new Vector3(-300f, 200f, 0f);
        var mask = _world.Add<Image>("Mask", size: new Vector2(1920f, 1080f));
        _world.Step();

        var b = GuideTools.CalculateObjectBoundsOnGraphic(mask, fish.transform, true, false, null);

        Assert.Equal(-300f, b.center.x, 0.01f);
        Assert.Equal(200f, b.center.y, 0.01f);
        Assert.Equal(120f, b.size.x, 0.01f);
        Assert.Equal(60f, b.size.y, 0.01f);
    }

    [Fact]
    public void OwnRectangleBoundsLeaveTheChildrenOut()
    {
        var root = _world.Add<RectTransform>("Root", size: new Vector2(1920f, 1080f));
        var button = _world.Add<RectTransform>("Button", root, new Vector2(200f, 100f), new Vector2(300f, 0f));
        _world.Add<RectTransform>("Badge", button, new Vector2(50f, 50f), new Vector2(120f, 60f));

        // The flag limits the measure to the button's own rectangle, 300 ± 100 by 0 ± 50. Without
        // it the badge counts too: its centre is at (420, 60), so its far corner is (445, 85).
        var own = GuideTools.CalculateRelativeRectTransformsBounds(root, button, true);
        var all = GuideTools.CalculateRelativeRectTransformsBounds(root, button, false);

        Assert.Equal(new Vector3(200f, -50f, 0f), own.min);
        Assert.Equal(new Vector3(400f, 50f, 0f), own.max);
        Assert.Equal(new Vector3(445f, 85f, 0f), all.max);
    }
}
