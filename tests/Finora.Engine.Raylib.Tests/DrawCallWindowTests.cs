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
    private static readonly Texture2D Wide = SpriteAtlasWindowTests.Edged(300, 4, 0.3f);
    private static readonly Texture2D Tall = SpriteAtlasWindowTests.Edged(4, 300, 0.5f);

    // A face of its own (a copy of the CJK fallback file), so its glyph pages start empty.
    private static readonly Lazy<Font> FreshCjk = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"finora-cjk-{Guid.NewGuid():N}.ttf");
        File.Copy(RaylibFonts.CjkFontPath, path);
        return new Font("CJK copy", path);
    });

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

    private static DrawCommand Text(string text, Font? font = null) =>
        new() { Kind = DrawKind.Text, Text = text, Font = font, X = 2, Y = 100, FontSize = 6, Color = Color.white };

    // Quads of one mesh each, coordinates from (u0, v0) to (u1, v1).
    private static DrawCommand Mesh(Texture2D t, int i, float u0 = 0f, float u1 = 1f)
    {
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

    // Different CJK characters (one glyph page holds some 400 of them).
    private static string DistinctCjk(int n) => string.Concat(Enumerable.Range(0, n).Select(i => char.ConvertFromUtf32(0x4E00 + i * 3)));

    public static TheoryData<string, Func<IEnumerable<DrawCommand>>, int> Scenes => new()
    {
        // name, commands, draw calls
        { "100 sprites of one texture", () => Many(100, i => Sprite(Small, i)), 1 },
        { "sprites of two small textures alternating: one atlas page", () => Many(100, i => Sprite(i % 2 == 0 ? Small : Other, i)), 1 },
        { "sprites of two large textures alternating", () => Many(20, i => Sprite(i % 2 == 0 ? Wide : Tall, i)), 20 },
        { "text of 200 Latin characters: one glyph page", () => [Text(string.Concat(Enumerable.Repeat("Finora fish 12345! ", 11))[..200])], 1 },
        { "text of 200 characters, Latin and CJK alternating: one page of each face", () => [Text(string.Concat(Enumerable.Repeat("a鱼", 100)))], 2 },
        { "text of 500 distinct CJK characters: two glyph pages", () => [Text(DistinctCjk(500), FreshCjk.Value)], 2 },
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
        Assert.True(submitted == drawCalls && RenderStats.DrawCalls == drawCalls,
            $"{name}: the window submitted {submitted} draw calls, RenderStats counted {RenderStats.DrawCalls}, expected {drawCalls}");
    }
}
