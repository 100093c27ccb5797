/*
 * Draws small frames of commands in the shared window, captures each to an image and checks single
 * pixels or counts of pixels that differ from the background. Frame, Rect, Sprite and the texture
 * helpers build the input; WindowFixture renders it on the window thread and loads the capture.
 * Coordinates have their origin at the top left with y pointing down. All tests share one backend,
 * so textures, glyph atlases and window size carry over from one test to the next; a test that
 * changes the size must put it back.
 */
using Finora.Engine.Rendering;

namespace Finora.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibRenderBackendTests(WindowFixture window)
{
    /// <summary>
    /// Has to match the clear colour set in Frame, since the ink counts treat a pixel that differs
    /// from it as drawn.
    /// </summary>
    private static readonly (byte, byte, byte) Background = (10, 20, 30);
    private static readonly (byte, byte, byte) Red = (255, 0, 0);
    private static readonly (byte, byte, byte) Green = (0, 255, 0);
    private static readonly (byte, byte, byte) Blue = (0, 0, 255);

    private static RenderFrame Frame(params DrawCommand[] commands)
    {
        var frame = new RenderFrame { ClearColor = new Color(10 / 255f, 20 / 255f, 30 / 255f) };
        frame.Commands.AddRange(commands);
        return frame;
    }

    private static DrawCommand Rect(float x, float y, float w, float h, Color color) =>
        new() { Kind = DrawKind.Rect, X = x, Y = y, Width = w, Height = h, Color = color };

    /// <summary>
    /// Width and Height give the size on screen, SourceWidth and SourceHeight the texels read. A
    /// flip negates only the source width, so the sprite keeps its place: an 8-texel texture is
    /// sent as -8.
    /// </summary>
    private static DrawCommand Sprite(Texture2D texture, float x, float y, float w, float h, bool flipX = false) => new()
    {
        Kind = DrawKind.Sprite,
        Texture = texture,
        X = x,
        Y = y,
        Width = w,
        Height = h,
        Color = Color.white,
        SourceWidth = flipX ? -texture.width : texture.width,
        SourceHeight = texture.height,
    };

    /// <summary>Left half red, right half blue.</summary>
    private static Texture2D RedBlueTexture()
    {
        var texture = new Texture2D(8, 4);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 8; x++)
                texture.SetPixel(x, y, x < 4 ? Color.red : Color.blue);
        texture.Apply();
        return texture;
    }

    private static Texture2D Solid(int w, int h, Color color)
    {
        var texture = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                texture.SetPixel(x, y, color);
        texture.Apply();
        return texture;
    }

    [WindowFact]
    public void Known_frame_has_its_colours_where_the_commands_put_them()
    {
        // The red rectangle spans x 20..120, y 20..80 and the green one x 70..170, y 40..100, so
        // they share x 70..120, y 40..80, where the point (100, 60) lies.
        var image = window.RenderAndCapture(Frame(
            Rect(20, 20, 100, 60, Color.red),
            Rect(70, 40, 100, 60, Color.green), // later command covers the earlier one
            Sprite(RedBlueTexture(), 200, 150, 80, 40),
            new DrawCommand { Kind = DrawKind.Circle, X = 60, Y = 180, Width = 20, Color = Color.blue },
            new DrawCommand { Kind = DrawKind.Line, X = 150, Y = 10, X2 = 300, Y2 = 10, Thickness = 4, Color = Color.white }));

        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (image.Width, image.Height));
        image.AssertColor(5, 5, Background);
        image.AssertColor(30, 30, Red);
        image.AssertColor(100, 60, Green);   // overlap: drawn in command order
        image.AssertColor(160, 90, Green);
        // Below the red rectangle, which ends at y 80, and left of the green one, which starts at
        // x 70.
        image.AssertColor(30, 90, Background);
        image.AssertColor(210, 170, Red);    // sprite's left half
        image.AssertColor(270, 170, Blue);   // sprite's right half
        image.AssertColor(60, 180, Blue);    // circle centre
        // Shows that a circle's Width is its radius: this point is 10 across and 15 down from the
        // centre, about 18 pixels away, so inside 20. The next point is 25 away, so outside.
        image.AssertColor(50, 195, Blue);
        image.AssertColor(60, 205, Background);
        image.AssertColor(200, 10, (255, 255, 255));
        // The 4-pixel line runs along y 10, so ten pixels lower must be clear.
        image.AssertColor(200, 20, Background);
    }

    [WindowTheory]
    [InlineData(false, 255, 0, 0)]
    [InlineData(true, 0, 0, 255)]
    public void Negative_source_width_mirrors_the_sprite(bool flipX, byte r, byte g, byte b)
    {
        var image = window.RenderAndCapture(Frame(Sprite(RedBlueTexture(), 40, 40, 160, 80, flipX)));
        // The sprite covers x 40..200 with its middle at 120, so x 60 samples the left half and x
        // 180 the right. The second check swaps r and b, because the other half must hold the
        // other colour.
        image.AssertColor(60, 80, (r, g, b));
        image.AssertColor(180, 80, (b, g, r));
    }

    [WindowFact]
    public void Sprite_tint_multiplies_the_texture()
    {
        var sprite = Sprite(Solid(4, 4, Color.white), 40, 40, 40, 40);
        // White texels times (1, 0, 1) give magenta; a tint that was ignored would leave white.
        sprite.Color = new Color(1f, 0f, 1f);
        window.RenderAndCapture(Frame(sprite)).AssertColor(60, 60, (255, 0, 255));
    }

    [WindowFact]
    public void Changed_pixels_are_uploaded_again_when_applied()
    {
        var texture = Solid(4, 4, Color.red);
        // The same frame is rendered three times below, so a change in colour can only come from
        // the texture's upload.
        var frame = Frame(Sprite(texture, 40, 40, 40, 40));
        window.RenderAndCapture(frame).AssertColor(60, 60, Red);

        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                texture.SetPixel(x, y, Color.green);
        window.RenderAndCapture(frame).AssertColor(60, 60, Red); // not applied yet: GPU copy unchanged

        texture.Apply();
        window.RenderAndCapture(frame).AssertColor(60, 60, Green);

        // A new image of another size replaces the GPU texture.
        var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(Solid(2, 6, Color.blue).Pixels, 2, 6, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        // No Apply follows, so loading the image must by itself cause a new upload.
        Assert.True(texture.LoadImage(png.ToArray()));
        var resized = Frame(Sprite(texture, 40, 40, 20, 60));
        window.RenderAndCapture(resized).AssertColor(50, 70, Blue);
    }

    [WindowFact]
    public void Textures_the_engine_dropped_are_released_from_the_GPU()
    {
        // Counted relative to the current number, since other tests in the same window leave
        // textures of their own.
        var before = window.OnWindow(b => b.UploadedTextureCount);
        DrawThrowawayTexture();
        Assert.Equal(before + 1, window.OnWindow(b => b.UploadedTextureCount));

        // The first collection finds the unreachable texture, the wait lets finalizers finish, and
        // the second reclaims objects that were only kept alive for finalization.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var empty = Frame();
        var after = window.OnWindow(b =>
        {
            // Dropped textures are released while frames are rendered, not at collection time, so
            // a full sweep interval of empty frames is drawn before counting.
            for (var i = 0; i < RaylibTextures.SweepInterval; i++) b.Render(empty);
            return b.UploadedTextureCount;
        });
        // The count may end below the starting one, because textures dropped by earlier tests can
        // be released in the same sweep.
        Assert.True(after <= before, $"{after} GPU textures kept, {before} before the throwaway one");
    }

    /// <summary>
    /// Kept out of line so that no reference to the texture or its frame lingers in the caller's
    /// stack frame, where it could keep the texture alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void DrawThrowawayTexture() => window.RenderAndCapture(Frame(Sprite(Solid(4, 4, Color.red), 0, 0, 8, 8)));

    [WindowTheory]
    // 90° clockwise about the top-left corner: a wide bar becomes a tall one left of the pivot.
    [InlineData(90f, 0f, 0f, 90, 130, 130, 110)]
    // 90° about the centre: same bar turned in place.
    [InlineData(90f, 30f, 10f, 130, 85, 105, 110)]
    public void Rotation_turns_clockwise_about_the_pivot(float degrees, float originX, float originY, int insideX, int insideY, int outsideX, int outsideY)
    {
        // The bar starts as x 100..160, y 100..120. Turned about its corner it covers x 80..100, y
        // 100..160; turned about its centre (130, 110) it covers x 120..140, y 80..140. The origin
        // is therefore an offset from the bar's top-left corner, and setting it doesn't move the
        // unrotated bar. Both outside points lie within the unrotated bar, so ignoring the
        // rotation fails too.
        var bar = Rect(100, 100, 60, 20, Color.green);
        bar.Rotation = degrees;
        bar.OriginX = originX;
        bar.OriginY = originY;
        var image = window.RenderAndCapture(Frame(bar));
        image.AssertColor(insideX, insideY, Green);
        image.AssertColor(outsideX, outsideY, Background);
    }

    [WindowFact]
    public void Rect_outline_leaves_the_inside_clear()
    {
        var image = window.RenderAndCapture(Frame(new DrawCommand
        {
            Kind = DrawKind.RectOutline,
            X = 50,
            Y = 50,
            Width = 100,
            Height = 80,
            Thickness = 4,
            Color = Color.red,
        }));
        // One pixel in from the left edge at x 50, and next two pixels up from the bottom edge at
        // y 130: the 4-pixel stroke must reach inside the rectangle.
        image.AssertColor(51, 90, Red);
        image.AssertColor(100, 128, Red);
        image.AssertColor(100, 90, Background);
    }

    [WindowFact]
    public void Chinese_and_Latin_text_draw_distinct_glyphs()
    {
        CapturedImage Draw(string text) => window.RenderAndCapture(Frame(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = text,
            X = 10,
            Y = 10,
            FontSize = 48,
            Color = Color.white,
        }));
        // A glyph's profile: for each of 48 one-pixel columns, how many of its 56 pixels carry
        // ink. Comparing profiles tells glyph shapes apart, where a single total could match by
        // chance.
        int[] Ink(CapturedImage image) => Enumerable.Range(0, 48).Select(x => image.CountDiffering(10 + x, 10, 1, 56, Background)).ToArray();

        var fish = Draw("捕");
        var hello = Draw("你");
        var latin = Draw("W");
        Assert.True(fish.CountDiffering(10, 10, 56, 56, Background) > 100, "the CJK glyph left no ink");
        Assert.True(latin.CountDiffering(10, 10, 56, 56, Background) > 50, "the Latin glyph left no ink");
        // A missing glyph would draw the same fallback box for both characters.
        Assert.NotEqual(Ink(fish), Ink(hello));
    }

    [WindowTheory]
    [InlineData(0f, 0f, false, true, false, true)]   // top-left corner at the anchor
    [InlineData(1f, 1f, true, false, true, false)]   // bottom-right corner at the anchor
    [InlineData(0.5f, 0.5f, true, true, true, true)] // centred on the anchor
    public void Text_block_is_aligned_about_its_anchor(float alignX, float alignY, bool left, bool right, bool above, bool below)
    {
        const int ax = 160, ay = 120;
        var image = window.RenderAndCapture(Frame(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = "WWW 鱼",
            X = ax,
            Y = ay,
            FontSize = 32,
            Color = Color.white,
            AlignX = alignX,
            AlignY = alignY,
        }));
        // Each side is compared with an exact expectation, so ink where none belongs fails as
        // surely as missing ink. The strips stop 2 pixels short of the anchor to tolerate glyph
        // edges that touch it; with both alignments 0, x 0..158 must be empty and ink must appear
        // from x 162 on.
        Assert.Equal(left, image.CountDiffering(0, 0, ax - 2, WindowFixture.Height, Background) > 0);
        Assert.Equal(right, image.CountDiffering(ax + 2, 0, WindowFixture.Width - ax - 2, WindowFixture.Height, Background) > 0);
        Assert.Equal(above, image.CountDiffering(0, 0, WindowFixture.Width, ay - 2, Background) > 0);
        Assert.Equal(below, image.CountDiffering(0, ay + 2, WindowFixture.Width, WindowFixture.Height - ay - 2, Background) > 0);
    }

    [WindowFact]
    public void Atlas_growth_within_a_frame_leaves_earlier_texts_intact()
    {
        // Characters no other test draws, so the second text makes the CJK atlas grow mid-frame.
        DrawCommand Text(string text, float y) => new() { Kind = DrawKind.Text, Text = text, X = 10, Y = y, FontSize = 48, Color = Color.white };
        // This frame has to come first: once a glyph is in the atlas, drawing it again would no
        // longer make the atlas grow.
        var grown = window.RenderAndCapture(Frame(Text("鲸", 10), Text("鲨", 100)));
        var alone = window.RenderAndCapture(Frame(Text("鲸", 10)));

        var differing = 0;
        // Only the first text's area is compared; the second text starts at y 100, well below it.
        for (var y = 10; y < 66; y++)
            for (var x = 10; x < 66; x++)
                if (grown.At(x, y) != alone.At(x, y)) differing++;
        Assert.Equal(0, differing);
        // Without this, two blank captures would count as equal and the test would pass.
        Assert.True(alone.CountDiffering(10, 10, 56, 56, Background) > 100, "the glyph left no ink");
    }

    [WindowFact]
    public void A_font_that_cannot_load_is_reported_once_and_text_still_draws()
    {
        using var log = new CaptureLogSink();
        {
            // The random name makes sure that no such font file exists.
            var broken = new Font("Broken", Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.ttf"));
            var text = new DrawCommand { Kind = DrawKind.Text, Text = "Hello", Font = broken, X = 10, Y = 10, FontSize = 40, Color = Color.white };
            window.RenderAndCapture(Frame(text));
            // Rendered a second time with the same font, so the single error expected below proves
            // that the failure isn't reported for each frame.
            var image = window.RenderAndCapture(Frame(text));

            var errors = log.Entries.Where(l => l.Type == LogType.Error && l.Message.Contains("Font 'Broken' failed to load")).ToList();
            Assert.Single(errors);
            Assert.True(image.CountDiffering(10, 10, 120, 40, Background) > 50, "fallback text left no ink");
        }
    }

    [WindowFact]
    public void Resizing_the_window_changes_the_size_and_the_capture()
    {
        try
        {
            var size = ResizeTo(400, 300);
            Assert.Equal((400, 300), size);
            // The square fills the bottom-right corner of the new size, wholly outside the former
            // 320 by 240 area, so it only shows if drawing and capture both use the new size.
            var image = window.RenderAndCapture(Frame(Rect(380, 280, 20, 20, Color.red)));
            Assert.Equal((400, 300), (image.Width, image.Height));
            image.AssertColor(390, 290, Red);
        }
        finally
        {
            // The window is shared, and the other tests compute their coordinates from the
            // fixture's size.
            ResizeTo(WindowFixture.Width, WindowFixture.Height);
        }
    }

    // The new size arrives with the window's events, read when frames are presented.
    private (int, int) ResizeTo(int width, int height) => window.OnWindow(b =>
    {
        b.SetSize(width, height);
        // Gives up after 600 frames, at least three seconds given the 5 ms pauses, and returns
        // whatever size was reached so that the caller's assertion shows it.
        for (var i = 0; i < 600 && (b.Width, b.Height) != (width, height); i++)
        {
            b.Render(new RenderFrame());
            Thread.Sleep(5);
        }
        return (b.Width, b.Height);
    });

    [WindowFact]
    public void Capture_creates_missing_folders()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"finora-capture-{Guid.NewGuid():N}");
        // Two folder levels are missing, so creating just the last one would not be enough.
        var path = Path.Combine(folder, "nested", "frame.png");
        try
        {
            window.OnWindow(b => { b.Render(Frame(Rect(0, 0, 10, 10, Color.red)), path); return 0; });
            CapturedImage.Load(path).AssertColor(5, 5, Red);
            // No temporary file may be left beside the finished capture.
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
