using Finora.Engine.Rendering;

namespace Finora.Engine.Raylib.Tests;

/// <summary>Sprites of small textures share atlas pages: fewer draw calls, the same pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class SpriteAtlasWindowTests(WindowFixture window)
{
    // Every edge of a different colour and a gradient inside, so any texel read from a neighbour shows.
    private static Texture2D Edged(int w, int h, float hue)
    {
        var texture = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = x == 0 ? Color.red : x == w - 1 ? Color.green : y == 0 ? Color.blue : y == h - 1 ? Color.yellow
                    : new Color(hue, x / (float)w, y / (float)h, (x + y) % 3 == 0 ? 0.5f : 1f);
                texture.SetPixel(x, y, c);
            }
        texture.Apply();
        return texture;
    }

    private static RenderFrame Scene(Texture2D[] textures)
    {
        var frame = new RenderFrame { ClearColor = new Color(10 / 255f, 20 / 255f, 30 / 255f) };
        for (var i = 0; i < 24; i++)
        {
            var t = textures[i % textures.Length];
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
        SpriteAtlas.Enabled = false;
        try { own = window.RenderAndCapture(Scene(textures)); }
        finally { SpriteAtlas.Enabled = true; }
        var atlas = window.RenderAndCapture(Scene(textures));
        var calls = RenderStats.DrawCalls;

        var differing = new List<string>();
        for (var y = 0; y < own.Height; y++)
            for (var x = 0; x < own.Width; x++)
            {
                var (a, b) = (own.At(x, y), atlas.At(x, y));
                if (Math.Abs(a.R - b.R) > 2 || Math.Abs(a.G - b.G) > 2 || Math.Abs(a.B - b.B) > 2) differing.Add($"({x}, {y}) {a} vs {b}");
            }
        Assert.True(differing.Count == 0, $"{differing.Count} pixels differ: {string.Join("; ", differing.Take(10))}");
        Assert.True(own.CountDiffering(0, 0, own.Width, own.Height, (10, 20, 30)) > 2000, "the scene should cover the window");
        Assert.Equal(1, calls);
    }

    [WindowFact]
    public void A_texture_changed_after_it_was_drawn_is_drawn_changed_from_the_atlas()
    {
        var texture = Edged(8, 8, 0.3f);
        var frame = new RenderFrame();
        frame.Commands.Add(new DrawCommand { Kind = DrawKind.Sprite, Texture = texture, X = 100, Y = 100, Width = 80, Height = 80, Color = Color.white, SourceWidth = 8, SourceHeight = 8 });
        window.RenderAndCapture(frame);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++) texture.SetPixel(x, y, new Color(1, 0, 1, 1));
        texture.Apply();

        window.RenderAndCapture(frame).AssertColor(140, 140, (255, 0, 255));
    }
}
