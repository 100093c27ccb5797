/*
 * Draws the same scene with the sprite atlas switched off and on, and requires both captures to
 * match pixel by pixel, once for sprites and once for meshes. The sprite test also requires the
 * atlas to bring the scene down to one draw call, and a last test checks that repainting a texture
 * reaches the atlas copy. Edged makes the test textures, also for DrawCallWindowTests.
 * SpriteAtlas.Enabled is global, so it is switched back on in a finally block before the second
 * capture.
 */
using Finora.Engine.Rendering;

namespace Finora.Engine.Raylib.Tests;

/// <summary>Sprites and UI meshes of small textures share atlas pages: fewer draw calls, the same pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class SpriteAtlasWindowTests(WindowFixture window)
{
    // Every edge of a different colour and a gradient inside, so any texel read from a neighbour shows.
    internal static Texture2D Edged(int w, int h, float hue)
    {
        var texture = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // The order of the tests decides the corners: the left ones are red and the right
                // ones green, never blue or yellow. Inside, every third diagonal is half
                // transparent, so blending is compared too; a 3x3 texture has one inner texel, (1,
                // 1), which is opaque. The casts keep x / w from becoming an integer division.
                var c = x == 0 ? Color.red : x == w - 1 ? Color.green : y == 0 ? Color.blue : y == h - 1 ? Color.yellow
                    : new Color(hue, x / (float)w, y / (float)h, (x + y) % 3 == 0 ? 0.5f : 1f);
                texture.SetPixel(x, y, c);
            }
        texture.Apply();
        return texture;
    }

    private static RenderFrame Scene(Texture2D[] textures)
    {
        // The same colour as the bytes (10, 20, 30) that the tests pass to CountDiffering as
        // background.
        var frame = new RenderFrame { ClearColor = new Color(10 / 255f, 20 / 255f, 30 / 255f) };
        for (var i = 0; i < 24; i++)
        {
            // Different moduli mix the cases. Widths turn negative, which mirrors the sprite, at i
            // = 1, 6, 11, 16 and 21, and heights at 2, 9, 16 and 23, so 16 is mirrored both ways.
            var t = textures[i % textures.Length];
            // With four textures this picks the last one each time, 40x22 in the test: its inner
            // part is 38x20 from (1, 1), and i = 11 takes it with a source width of -38.
            var sub = i % 4 == 3; // a sprite of the texture's inner part, as a sprite sheet has
            frame.Commands.Add(new DrawCommand
            {
                Kind = DrawKind.Sprite,
                Texture = t,
                X = 20 + i % 6 * 50,
                Y = 20 + i / 6 * 55,
                Width = 13 + i * 1.7f,
                Height = 9 + i * 1.3f,
                OriginX = i % 2 * 6.5f,
                OriginY = i % 3 * 4.25f,
                Rotation = i * 17.5f,
                Color = Color.white,
                SourceX = sub ? 1 : 0,
                SourceY = sub ? 1 : 0,
                SourceWidth = (sub ? t.width - 2 : t.width) * (i % 5 == 1 ? -1 : 1),
                SourceHeight = (sub ? t.height - 2 : t.height) * (i % 7 == 2 ? -1 : 1),
            });
        }
        return frame;
    }

    [WindowFact]
    public void Sprites_drawn_from_the_atlas_have_the_pixels_of_their_own_textures()
    {
        Texture2D[] textures = [Edged(5, 7, 0.2f), Edged(16, 9, 0.6f), Edged(3, 3, 0.9f), Edged(40, 22, 0.4f)];
        CapturedImage own;
        // The reference capture, with each sprite drawn from its own texture. The finally block
        // restores the atlas even when rendering throws, or later tests would run without it.
        SpriteAtlas.Enabled = false;
        try { own = window.RenderAndCapture(Scene(textures)); }
        finally { SpriteAtlas.Enabled = true; }
        var atlas = window.RenderAndCapture(Scene(textures));
        // Read right after the atlas capture, because the counter is global and another render
        // would change it.
        var calls = RenderStats.DrawCalls;

        var differing = new List<string>();
        for (var y = 0; y < own.Height; y++)
            for (var x = 0; x < own.Width; x++)
            {
                // A difference of up to 2 per channel is let through; the failure message lists
                // the first ten pixels beyond it.
                var (a, b) = (own.At(x, y), atlas.At(x, y));
                if (Math.Abs(a.R - b.R) > 2 || Math.Abs(a.G - b.G) > 2 || Math.Abs(a.B - b.B) > 2) differing.Add($"({x}, {y}) {a} vs {b}");
            }
        Assert.True(differing.Count == 0, $"{differing.Count} pixels differ: {string.Join("; ", differing.Take(10))}");
        // Two empty captures would also be equal, so enough pixels must differ from the
        // background.
        Assert.True(own.CountDiffering(0, 0, own.Width, own.Height, (10, 20, 30)) > 2000, "the scene should cover the window");
        Assert.Equal(1, calls);
    }

    // Rotated and skewed quads with coordinates on the texture's edges (0 and 1), inside it, and
    // for some a material's scale and offset or coordinates past the edge (those stay standalone).
    private static RenderFrame MeshScene(Texture2D[] textures, Material shifted)
    {
        var frame = new RenderFrame { ClearColor = new Color(10 / 255f, 20 / 255f, 30 / 255f) };
        var vertices = new List<MeshVertex>();
        var indices = new List<int>();
        for (var i = 0; i < 24; i++)
        {
            var (cx, cy, r) = (30 + i % 6 * 50f, 30 + i / 6 * 55f, 12 + i * 0.9f);
            var (sin, cos) = MathF.SinCos(i * 0.4f);
            // By i % 4: 0 takes the whole texture, 1 an inner part, 2 a mirrored one. For 3 it
            // depends on i: 7, 15 and 23 run past the edges, while 3, 11 and 19 take the whole
            // texture.
            var (u0, v0, u1, v1) = (i % 4) switch { 1 => (0.2f, 0.1f, 0.9f, 0.7f), 2 => (1f, 0f, 0f, 1f), 3 when i % 8 == 7 => (-0.5f, 0f, 1.5f, 2f), _ => (0f, 0f, 1f, 1f) };
            // Indices count from the start of the shared vertex list, not of the quad: for i = 2,
            // first is 8, start is 12 and the indices are 8, 9, 10, 8, 10, 11.
            var first = vertices.Count;
            (float X, float Y, float U, float V)[] corners = [(-1, -0.8f, u0, v1), (1, -1, u1, v1), (1.2f, 1, u1, v0), (-1, 1, u0, v0)];
            foreach (var (x, y, u, v) in corners)
                vertices.Add(new MeshVertex { X = cx + r * (x * cos - y * sin), Y = cy + r * (x * sin + y * cos), U = u, V = v, Color = new Color32(255, (byte)(200 + i), 255, 255) });
            var start = indices.Count;
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
            frame.Commands.Add(new DrawCommand
            {
                Kind = DrawKind.Mesh,
                Texture = textures[i % textures.Length],
                Material = i % 5 == 4 ? shifted : null,
                IndexStart = start,
                IndexCount = 6,
                Color = Color.white,
            });
        }
        // The arrays can be made only when all quads are in the lists, so the commands get them in
        // a second pass. They all share one pair and pick their six indices by IndexStart.
        var (va, ia) = (vertices.ToArray(), indices.ToArray());
        for (var i = 0; i < frame.Commands.Count; i++)
        {
            var c = frame.Commands[i];
            (c.Vertices, c.Indices) = (va, ia);
            frame.Commands[i] = c;
        }
        return frame;
    }

    [WindowFact]
    public void Meshes_drawn_from_the_atlas_have_the_pixels_of_their_own_textures()
    {
        Texture2D[] textures = [Edged(5, 7, 0.2f), Edged(16, 9, 0.6f), Edged(3, 3, 0.9f), Edged(40, 22, 0.4f)];
        // Scale then offset turns u 0..1 into 0.25..0.75 and v 0..1 into -0.5..1.5, so v runs past
        // the texture's edges.
        var shifted = new Material(Shader.Find("UI/Default")!) { mainTextureScale = new Vector2(0.5f, 2f), mainTextureOffset = new Vector2(0.25f, -0.5f) };
        CapturedImage own;
        SpriteAtlas.Enabled = false;
        try { own = window.RenderAndCapture(MeshScene(textures, shifted)); }
        finally { SpriteAtlas.Enabled = true; }
        // No draw count is asserted here, since the quads that stay standalone break the batch.
        var atlas = window.RenderAndCapture(MeshScene(textures, shifted));

        var differing = new List<string>();
        for (var y = 0; y < own.Height; y++)
            for (var x = 0; x < own.Width; x++)
            {
                var (a, b) = (own.At(x, y), atlas.At(x, y));
                if (Math.Abs(a.R - b.R) > 2 || Math.Abs(a.G - b.G) > 2 || Math.Abs(a.B - b.B) > 2) differing.Add($"({x}, {y}) {a} vs {b}");
            }
        Assert.True(differing.Count == 0, $"{differing.Count} pixels differ: {string.Join("; ", differing.Take(10))}");
        Assert.True(own.CountDiffering(0, 0, own.Width, own.Height, (10, 20, 30)) > 2000, "the scene should cover the window");
    }

    [WindowFact]
    public void A_texture_changed_after_it_was_drawn_is_drawn_changed_from_the_atlas()
    {
        var texture = Edged(8, 8, 0.3f);
        var frame = new RenderFrame();
        frame.Commands.Add(new DrawCommand { Kind = DrawKind.Sprite, Texture = texture, X = 100, Y = 100, Width = 80, Height = 80, Color = Color.white, SourceWidth = 8, SourceHeight = 8 });
        // This capture is dropped; the render is needed so that the texture has been drawn with
        // its old pixels before they change.
        window.RenderAndCapture(frame);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++) texture.SetPixel(x, y, new Color(1, 0, 1, 1));
        texture.Apply();

        // The same frame is drawn again, so only the texture's content differs. (140, 140) is the
        // middle of the 80 pixel sprite, and a stale copy would not show magenta there.
        window.RenderAndCapture(frame).AssertColor(140, 140, (255, 0, 255));
    }
}
