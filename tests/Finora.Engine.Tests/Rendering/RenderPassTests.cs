/*
 * Renders small scenes through a headless host and checks the draw commands that reach the
 * backend: their order, their pixel geometry and the clear colour. A test builds objects, calls
 * Host.Step for one frame and then reads Backend.LastCommands, which describes the latest frame
 * only. Order tests use Shape, which hides an index in the red channel, and Drawn, which turns
 * that index back into a name. Expected positions count pixels from the top-left corner of the
 * screen, while world y points up. Two tests go on to real pixels, through a software rasterizer
 * and through a PNG file.
 */
using Finora.Engine.Rendering;
using Finora.Engine.Tests.Core;
using static Finora.Engine.Tests.Core.VectorAssert;

namespace Finora.Engine.Tests.Rendering;

public sealed class RenderPassTests : EngineTestBase
{
    /// <summary>
    /// The default size isn't square, so a mix-up of width and height shows in the numbers.
    /// </summary>
    private static Texture2D Texture(int w = 64, int h = 32) => new(w, h);

    /// <summary>
    /// The position in this list is the number stored in the colour, so names may only be appended,
    /// and only by Shape.
    /// </summary>
    private readonly List<string> _names = new();

    /// <summary>A shape whose colour encodes its creation index, so draw order can be read back as names.</summary>
    private ShapeRenderer Shape(string name, int order = 0, Transform? parent = null)
    {
        var go = new GameObject(name);
        // Passing false keeps the child's local values instead of its world placement when it is
        // attached.
        if (parent is not null) go.transform.SetParent(parent, false);
        var s = go.AddComponent<ShapeRenderer>();
        s.sortingOrder = order;
        // Has to run before the name is added, because the count is then the index the name will
        // get: the fourth shape gets red 0.03 and index 3. Indices up to 100 stay within the
        // colour range of 0 to 1.
        s.color = new Color(_names.Count / 100f, 0, 0);
        _names.Add(name);
        return s;
    }

    /// <summary>
    /// Rounds before the cast because a value such as 0.03 × 100 may come out slightly below 3 and
    /// would be cut to 2. It works only for shapes that still have the colour Shape gave them.
    /// </summary>
    private IEnumerable<string> Drawn() => Backend.LastCommands.Select(c => _names[(int)MathF.Round(c.Color.r * 100f)]);

    [Fact]
    public void Renderers_draw_by_sorting_order_then_hierarchy_order()
    {
        var root = Shape("root", 2).transform;
        Shape("a", 1, root);
        Shape("b", 2, root);
        Shape("c", 0);
        Shape("d", 1);
        Host.Step();
        // A child doesn't take its parent's order: a, with 1, is drawn before root, with 2. Equal
        // orders follow the hierarchy from the top, so a precedes d, and root precedes its child
        // b.
        Assert.Equal(["c", "a", "d", "root", "b"], Drawn());
    }

    [Fact]
    public void Hierarchy_order_follows_sibling_index()
    {
        var a = Shape("a", 1);
        Shape("b", 1);
        Host.Step();
        Assert.Equal(["a", "b"], Drawn());
        // Only the sibling position changes here. If ties were settled by creation order, the
        // second frame would still give a, b.
        a.transform.SetAsLastSibling();
        Host.Step();
        Assert.Equal(["b", "a"], Drawn());
    }

    [Fact]
    public void Sorting_layers_come_before_sorting_order()
    {
        // Layers are listed from back to front. The orders set below, -100 in front and 100 at the
        // back, pull the other way, so the test fails if sorting order is compared first.
        SortingLayer.Define("Background", "Default", "Foreground");
        var front = Shape("front", 1);
        front.sortingLayerName = "Foreground";
        front.sortingOrder = -100;
        Shape("middle", 2);
        var back = Shape("back", 3);
        back.sortingLayerName = "Background";
        back.sortingOrder = 100;
        Host.Step();
        Assert.Equal(["back", "middle", "front"], Drawn());
        // The layer list is static, so it is put back to the single default layer for later tests.
        SortingLayer.Define("Default");
    }

    [Fact]
    public void Disabled_inactive_and_culled_renderers_are_not_drawn()
    {
        Shape("drawn", 1);
        Shape("disabled", 2).enabled = false;
        var inactiveParent = new GameObject("off");
        inactiveParent.SetActive(false);
        // The shape itself stays active. It is hidden only because its parent is off.
        Shape("inactive", 3, inactiveParent.transform);
        var culled = Shape("culled", 4);
        culled.gameObject.layer = 5;
        var cam = new GameObject("cam").AddComponent<Camera>();
        // Sets every bit but the fifth, so the camera sees all layers except layer 5, where the
        // culled shape sits.
        cam.cullingMask = ~(1 << 5);
        Host.Step();
        Assert.Equal(["drawn"], Drawn());
    }

    /// <summary>
    /// Scale is screen height / (2 × orthographic size), and a point lands at x = width / 2 +
    /// (world x - camera x) × scale and y = height / 2 - (world y - camera y) × scale. With size
    /// 270 on 1080 rows the scale is 2, so (100, 100) goes to (960 + 200, 540 - 200) = (1160, 340).
    /// The width has no part in the scale, which is why a wider window shows more of the world.
    /// </summary>
    public static TheoryData<string, int, int, Vector3, float, Vector3, Vector2> Mappings => new()
    {
        // screen size, camera position, orthographic size, world point, expected draw pixel (top-left origin)
        { "origin is the screen centre", 1920, 1080, new(0, 0, -10), 540f, Vector3.zero, new(960, 540) },
        { "design corner top-right", 1920, 1080, new(0, 0, -10), 540f, new(960, 540, 0), new(1920, 0) },
        { "design corner bottom-left", 1920, 1080, new(0, 0, -10), 540f, new(-960, -540, 0), new(0, 1080) },
        { "y up becomes y down", 1920, 1080, new(0, 0, -10), 540f, new(0, 100, 0), new(960, 440) },
        { "camera position shifts the view", 1920, 1080, new(100, 50, -10), 540f, new(100, 50, 0), new(960, 540) },
        { "smaller size zooms in", 1920, 1080, new(0, 0, -10), 270f, new(100, 100, 0), new(1160, 340) },
        { "smaller window scales by height", 1280, 720, new(0, 0, -10), 540f, new(960, 540, 0), new(1280, 0) },
        { "wider window shows more width", 2560, 1080, new(0, 0, -10), 540f, new(960, 0, 0), new(2240, 540) },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void World_points_map_to_screen_pixels(string _, int width, int height, Vector3 cameraPosition, float size, Vector3 world, Vector2 expectedPixel)
    {
        Backend.SetSize(width, height);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = cameraPosition;
        cam.orthographicSize = size;
        var s = Shape("dot");
        // A circle's command carries its centre in X and Y, so it can be compared with the mapped
        // point directly. A rectangle's command carries the top-left corner.
        s.shape = ShapeKind.Circle;
        s.transform.position = world;
        Host.Step();
        var c = Assert.Single(Backend.LastCommands);
        Near(expectedPixel, new Vector2(c.X, c.Y));
        // The public conversions agree with the draw pass and invert each other.
        var screen = cam.WorldToScreenPoint(world);
        // Screen points count y from the bottom and draw pixels from the top, so pixel row 340 of
        // 1080 is screen y 740.
        Near(new Vector2(expectedPixel.x, height - expectedPixel.y), new Vector2(screen.x, screen.y));
        Near(world, cam.ScreenToWorldPoint(screen));
    }

    [Fact]
    public void Without_a_camera_the_default_view_covers_the_design_space()
    {
        var s = Shape("dot");
        s.shape = ShapeKind.Circle;
        s.radius = 10;
        s.transform.position = new Vector3(-960, 540, 0);
        Host.Step();
        var c = Assert.Single(Backend.LastCommands);
        // With no camera in the scene, the design corner (-960, 540) falls on pixel (0, 0) at
        // scale 1. For a circle, Width holds the radius.
        Assert.Equal((0f, 0f, 10f), (c.X, c.Y, c.Width));
    }

    [Fact]
    public void Camera_main_prefers_the_main_camera_tag()
    {
        Assert.Null(Camera.main);
        var first = new GameObject("first").AddComponent<Camera>();
        // An untagged camera serves as the main one as long as no enabled camera has the tag.
        Assert.Same(first, Camera.main);
        var tagged = new GameObject("tagged") { tag = "MainCamera" }.AddComponent<Camera>();
        // The tag outweighs creation order, since first is the older of the two.
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        // A disabled camera is passed over even with the tag, and the choice falls back to the
        // untagged one.
        Assert.Same(first, Camera.main);
        first.backgroundColor = Color.green;
        Host.Step();
        Assert.Equal(Color.green, Backend.LastClearColor);
        Object.Destroy(first.gameObject);
        // Destroy is deferred, so this step completes it. The one after the null check is the
        // first frame drawn entirely without a camera, which is when the default clear colour
        // applies.
        Host.Step();
        Assert.Null(Camera.main);
        Host.Step();
        Assert.Equal(RenderFrame.DefaultClearColor, Backend.LastClearColor);
    }

    [Fact]
    public void Lowest_depth_camera_clears_and_cameras_draw_in_depth_order()
    {
        // The camera with the higher depth is created first, so creation order can't produce the
        // expected result.
        var top = new GameObject("top").AddComponent<Camera>();
        top.depth = 1;
        top.backgroundColor = Color.red;
        var bottom = new GameObject("bottom").AddComponent<Camera>();
        bottom.backgroundColor = Color.blue;
        bottom.transform.position = new Vector3(100, 0, -10);
        var s = Shape("dot");
        s.shape = ShapeKind.Circle;
        Host.Step();
        Assert.Equal(Color.blue, Backend.LastClearColor);
        // The single dot is drawn once per camera. The lower one stands at x = 100 and sees it at
        // 960 - 100 = 860, and the upper one sees it at the centre, 960.
        Assert.Equal([860f, 960f], Backend.LastCommands.Select(c => c.X));
    }

    /// <summary>
    /// Origin is the pivot in pixels from the top-left of the drawn rectangle, and X and Y are the
    /// screen centre minus that origin. A bottom-left pivot on 64 × 32 gives origin (0, 32) and
    /// position (960, 508). Mirroring turns the source width negative and moves the pivot to the
    /// other side: 0.25 becomes 0.75, so origin x is 48 and X is 912. Rotation changes sign because
    /// screen y points down, and leaves X and Y as they were.
    /// </summary>
    public static TheoryData<string, Vector2, Vector3, float, bool, float[]> Sprites => new()
    {
        // pivot, scale, z rotation, flipX, expected [X, Y, Width, Height, OriginX, OriginY, Rotation, SourceWidth]
        { "centred", new(0.5f, 0.5f), Vector3.one, 0f, false, [928, 524, 64, 32, 32, 16, 0, 64] },
        { "bottom-left pivot", new(0, 0), Vector3.one, 0f, false, [960, 508, 64, 32, 0, 32, 0, 64] },
        { "scaled twice", new(0.5f, 0.5f), new(2, 2, 1), 0f, false, [896, 508, 128, 64, 64, 32, 0, 64] },
        { "quarter turn anticlockwise is -90 on screen", new(0.5f, 0.5f), Vector3.one, 90f, false, [928, 524, 64, 32, 32, 16, -90, 64] },
        { "flipX mirrors about the pivot", new(0.25f, 0.5f), Vector3.one, 0f, true, [912, 524, 64, 32, 48, 16, 0, -64] },
        { "negative scale mirrors too", new(0.25f, 0.5f), new(-1, 1, 1), 0f, false, [912, 524, 64, 32, 48, 16, 0, -64] },
    };

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Sprite_commands_place_size_rotate_and_mirror(string _, Vector2 pivot, Vector3 scale, float rotation, bool flipX, float[] expected)
    {
        var texture = Texture();
        var sr = new GameObject("s").AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(texture, new Rect(0, 0, 64, 32), pivot);
        sr.flipX = flipX;
        sr.transform.localScale = scale;
        sr.transform.localEulerAngles = new Vector3(0, 0, rotation);
        Host.Step();
        var c = Assert.Single(Backend.LastCommands);
        Assert.Equal(DrawKind.Sprite, c.Kind);
        Assert.Same(texture, c.Texture);
        float[] actual = [c.X, c.Y, c.Width, c.Height, c.OriginX, c.OriginY, c.Rotation, c.SourceWidth];
        // Rounding to three decimals absorbs the small error left by turning scale and rotation
        // into pixels.
        Assert.Equal(expected, actual.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>The row order docs/lua-api.md states for GetPixel and SetPixel: y = 0 is the top row, drawn at the top and stored first in PNG files.</summary>
    [Fact]
    public void Texture_rows_count_from_the_top_as_drawn_and_as_image_files_store_them()
    {
        var texture = Texture(1, 2);
        texture.SetPixel(0, 0, Color.red);
        texture.SetPixel(0, 1, Color.blue);
        texture.Apply();
        // Four bytes make one RGBA pixel, so the first four are row 0, the red one.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, texture.Pixels[..4]);
        var sr = new GameObject("s").AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(texture);
        sr.transform.localScale = new Vector3(100f, 100f, 1f); // 100 × 200 pixels round the screen centre
        Host.Step();
        // Repacks the recorded commands into a frame, so the rasterizer paints exactly what the
        // backend was given.
        var frame = new RenderFrame { ClearColor = Color.black };
        frame.Commands.AddRange(Backend.LastCommands);
        var pixels = SoftwareRasterizer.Paint(frame, Backend.Width, Backend.Height);
        // Pixels lie row by row from the top with four bytes each, so the offset is (y × width +
        // x) × 4. Alpha is set to 255 and takes no part in the comparison.
        Color32 At(int x, int y) => new(pixels[(y * Backend.Width + x) * 4], pixels[(y * Backend.Width + x) * 4 + 1], pixels[(y * Backend.Width + x) * 4 + 2], 255);
        // The sprite covers rows 440 to 640, so 50 pixels above and below the centre hit the
        // middle of each half.
        Assert.Equal(new Color32(255, 0, 0, 255), At(960, 540 - 50)); // upper half: row 0
        Assert.Equal(new Color32(0, 0, 255, 255), At(960, 540 + 50)); // lower half: row 1

        using var png = new MemoryStream();
        // The raw pixel bytes are handed over without flipping, so the first row in memory becomes
        // the top row of the image.
        new StbImageWriteSharp.ImageWriter().WritePng(texture.Pixels, 1, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        var decoded = Texture(1, 1);
        Assert.True(decoded.LoadImage(png.ToArray()));
        Assert.Equal(Color.red, decoded.GetPixel(0, 0)); // the file's first (top) row
    }

    [Fact]
    public void Sprite_source_rect_counts_from_the_texture_bottom_and_pixels_per_unit_scales()
    {
        var texture = Texture(64, 64);
        var sr = new GameObject("s").AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(texture, new Rect(16, 0, 32, 16), new Vector2(0.5f, 0.5f), 2f);
        Host.Step();
        var c = Assert.Single(Backend.LastCommands);
        // The rectangle starts at the bottom edge and is 16 high, so counted from the top its
        // source row is 64 - 0 - 16 = 48.
        Assert.Equal((16f, 48f, 32f, 16f), (c.SourceX, c.SourceY, c.SourceWidth, c.SourceHeight));
        // Two texture pixels make one world unit, which halves the 32 × 16 source to 16 × 8 on
        // screen.
        Assert.Equal((16f, 8f), (c.Width, c.Height));
        // 40 + 32 = 72 goes past the texture's width of 64, so the sprite is refused when it is
        // created instead of when it is drawn.
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(40, 0, 32, 16), Vector2.zero));
    }

    [Fact]
    public void Text_and_shapes_become_commands_in_pixels()
    {
        var text = new GameObject("t").AddComponent<TextRenderer>();
        text.text = "Score";
        text.fontSize = 40;
        text.alignment = TextAnchor.UpperRight;
        text.transform.position = new Vector3(100, 100, 0);
        var line = Shape("line", 1);
        line.shape = ShapeKind.Line;
        line.lineEnd = new Vector3(0, 50, 0);
        line.transform.localScale = new Vector3(2, 2, 1);
        var rect = Shape("rect", 2);
        rect.shape = ShapeKind.RectOutline;
        rect.size = new Vector2(100, 50);
        Host.Step();
        var commands = Backend.LastCommands;
        Assert.Equal([DrawKind.Text, DrawKind.Line, DrawKind.RectOutline], commands.Select(c => c.Kind));
        var t = commands[0];
        // The point (100, 100) maps to (960 + 100, 540 - 100). Upper right becomes alignment 1
        // across and 0 down, so the text ends at that x and hangs below that y.
        Assert.Equal(("Score", 1060f, 440f, 40f, 1f, 0f), (t.Text, t.X, t.Y, t.FontSize, t.AlignX, t.AlignY));
        var l = commands[1];
        // The end point is local to the line's object, so its scale of 2 turns 50 units into 100
        // pixels upwards, from 540 to 440.
        Assert.Equal((960f, 540f, 960f, 440f), (l.X, l.Y, l.X2, l.Y2));
        var r = commands[2];
        // The rectangle is centred on its object, so its corner lies half its size away: 960 - 50
        // = 910 and 540 - 25 = 515.
        Assert.Equal((910f, 515f, 100f, 50f), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void Capture_writes_the_next_frame_as_png()
    {
        // A new GUID in the name keeps test runs that share the temp folder from touching the same
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"finora-capture-{Guid.NewGuid():N}.png");
        try
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.backgroundColor = Color.black;
            var s = Shape("box");
            s.color = Color.red;

            s.size = new Vector2(200, 200);
            // This only places the request. The file is written by the step that follows.
            Host.CaptureFrame(path);
            Host.Step();
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1920, 1080), (image.Width, image.Height));
            // Reads the red byte of the centre pixel, which lies inside the 200 × 200 box. The
            // next check takes pixel (10, 10), far outside it, where the black background must
            // show.
            Assert.Equal(255, image.Data[(540 * 1920 + 960) * 4]);
            Assert.Equal(0, image.Data[(10 * 1920 + 10) * 4]);
            // Deleting the file and stepping once more proves that a request covers one frame: a
            // capture still pending would create it again.
            File.Delete(path);
            Host.Step();
            Assert.False(File.Exists(path));
        }
        finally
        {
            // Runs after a failed assertion too. File.Delete does nothing if the file is already
            // gone, so the normal path passes through here without an error.
            File.Delete(path);
        }
    }

    [Fact]
    public void Renderer_that_throws_is_logged_and_the_rest_draw()
    {
        var broken = new GameObject("broken").AddComponent<SpriteRenderer>();
        broken.sprite = Sprite.Create(Texture());
        // The sprite is destroyed at once, while the renderer still refers to it when the frame is
        // drawn.
        Object.DestroyImmediate(broken.sprite);
        Shape("fine");
        Host.Step();
        // The sprite renderer was created first and has the same sorting order, so its turn comes
        // before the shape's. One command means that it drew nothing and didn't stop the pass.
        Assert.Single(Backend.LastCommands);
    }
}
