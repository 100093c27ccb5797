/*
 * Renders fixed scenes of sprites, texts and meshes through the window and checks that the draw
 * calls GL received equal both the number RenderStats counted and an expected one. The scene table
 * holds factories, so commands are built only when a case runs; the theory puts them in one frame,
 * renders it and then reads the counters, which must happen before another frame is drawn. Text
 * scenes carry a marker instead of a number, and their expected count is asked from the backend
 * after the render.
 */
using Finora.Engine.Rendering;

namespace Finora.Engine.Raylib.Tests;

/// <summary>
/// Draw calls of fixed scenes in the window: what the GL batch submitted, and what
/// <see cref="RenderStats"/> counted from the command stream, which must agree.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawCallWindowTests(WindowFixture window)
{
    private static readonly Texture2D Small = SpriteAtlasWindowTests.Edged(8, 8, 0.1f);
    private static readonly Texture2D Other = SpriteAtlasWindowTests.Edged(12, 6, 0.7f);
    /// <summary>
    /// These two have a side of 300 each and are expected not to share a page, so every switch
    /// between them costs a draw call.
    /// </summary>
    private static readonly Texture2D Wide = SpriteAtlasWindowTests.Edged(300, 4, 0.3f);
    private static readonly Texture2D Tall = SpriteAtlasWindowTests.Edged(4, 300, 0.5f);

    /// <summary>
    /// Rows of 20 at a 15 pixel step, by integer division: i = 37 lands at X = 17 * 15 = 255, Y = 1
    /// * 15 = 15.
    /// </summary>
    private static DrawCommand Sprite(Texture2D t, int i) => new()
    {
        Kind = DrawKind.Sprite,
        Texture = t,
        X = i % 20 * 15,
        Y = i / 20 * 15,
        Width = 12,
        Height = 12,
        Color = Color.white,
        SourceWidth = t.width,
        SourceHeight = t.height,
    };

    private static DrawCommand Text(string text) =>
        new() { Kind = DrawKind.Text, Text = text, X = 2, Y = 100, FontSize = 6, Color = Color.white };

    /// <summary>Expected draw calls of a scene of one text: one per glyph page its characters lie on.</summary>
    private const int OnePerGlyphPage = -1;

    // Quads of one mesh each, coordinates from (u0, v0) to (u1, v1).
    private static DrawCommand Mesh(Texture2D t, int i, float u0 = 0f, float u1 = 1f)
    {
        // Starts below the five rows that 100 sprites fill: i = 25 gives x = 75, y = 135.
        var (x, y) = (i % 20 * 15f, 120 + i / 20 * 15f);
        MeshVertex[] vertices =
        [
            new() { X = x, Y = y, U = u0, V = 1, Color = new Color32(255, 255, 255, 255) },
            new() { X = x + 12, Y = y, U = u1, V = 1, Color = new Color32(255, 255, 255, 255) },
            new() { X = x + 12, Y = y + 12, U = u1, V = 0, Color = new Color32(255, 255, 255, 255) },
            new() { X = x, Y = y + 12, U = u0, V = 0, Color = new Color32(255, 255, 255, 255) },
        ];
        return new DrawCommand { Kind = DrawKind.Mesh, Texture = t, Vertices = vertices, Indices = [0, 1, 2, 0, 2, 3], IndexCount = 6, Color = Color.white };
    }

    private static IEnumerable<DrawCommand> Many(int n, Func<int, DrawCommand> make) => Enumerable.Range(0, n).Select(make);

    // Different CJK characters (one glyph page holds some 400 of them), none drawn before.
    private static string DistinctCjk(int n) => string.Concat(Enumerable.Range(0, n).Select(i => char.ConvertFromUtf32(0x5000 + i * 3)));

    /// <summary>
    /// Alternating textures make the counts telling: two on one page stay in one batch, while two
    /// that cannot share break it at every command, hence 20 and 40. The Latin phrase has 19
    /// characters, so 11 repeats give 209, cut to 200.
    /// </summary>
    public static TheoryData<string, Func<IEnumerable<DrawCommand>>, int> Scenes => new()
    {
        // name, commands, draw calls
        { "100 sprites of one texture", () => Many(100, i => Sprite(Small, i)), 1 },
        { "sprites of two small textures alternating: one atlas page", () => Many(100, i => Sprite(i % 2 == 0 ? Small : Other, i)), 1 },
        { "sprites of two large textures alternating", () => Many(20, i => Sprite(i % 2 == 0 ? Wide : Tall, i)), 20 },
        { "text of 200 Latin characters", () => [Text(string.Concat(Enumerable.Repeat("Finora fish 12345! ", 11))[..200])], OnePerGlyphPage },
        { "text of 200 characters, Latin and CJK alternating", () => [Text(string.Concat(Enumerable.Repeat("a鱼", 100)))], OnePerGlyphPage },
        { "text of 500 different CJK characters", () => [Text(DistinctCjk(500))], OnePerGlyphPage },
        { "UI meshes of two small textures alternating: one atlas page", () => Many(40, i => Mesh(i % 2 == 0 ? Small : Other, i)), 1 },
        { "UI meshes whose coordinates wrap stay on their own textures", () => Many(40, i => Mesh(i % 2 == 0 ? Small : Other, i, u1: 2f)), 40 },
        { "sprites then meshes of one small texture: one draw per primitive kind", () => Many(10, i => Sprite(Small, i)).Concat(Many(10, i => Mesh(Small, i))), 2 },
    };

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void The_window_submits_the_draw_calls_the_command_stream_predicts(string name, Func<IEnumerable<DrawCommand>> scene, int drawCalls)
    {
        var frame = new RenderFrame();
        frame.Commands.AddRange(scene());
        window.RenderAndCapture(frame);
        var submitted = window.OnWindow(b => b.GlDrawCalls);
        if (drawCalls == OnePerGlyphPage)
        {
            // A text scene is a single command, so the first one holds the whole text. The bound
            // of 3 stops a text scattered over many pages from passing just because the counts
            // agree.
            var text = frame.Commands[0].Text!;
            drawCalls = window.OnWindow(b => b.GlyphPagesOf(null, text));
            Assert.True(drawCalls <= 3, $"{name}: its characters lie on {drawCalls} glyph pages");
        }
        Assert.True(submitted == drawCalls && RenderStats.DrawCalls == drawCalls,
            $"{name}: the window submitted {submitted} draw calls, RenderStats counted {RenderStats.DrawCalls}, expected {drawCalls}");
    }

    [WindowFact]
    public void Characters_of_a_text_past_one_glyph_page_go_on_the_next()
    {
        // At some 400 glyphs a page, 500 characters need at least two; a third leaves room for a
        // text that starts on a partly filled page.
        var pages = window.OnWindow(b => b.GlyphPagesOf(null, DistinctCjk(500)));
        Assert.InRange(pages, 2, 3);
    }
}
