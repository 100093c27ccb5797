namespace Finora.Engine.Rendering;

/// <summary>
/// What the last rendered frame cost the GPU driver, counted from its command stream the way a
/// batching renderer splits it: a new draw call starts whenever the primitive mode (quads,
/// triangles), the texture (sprite texture, font atlas, the shapes' white texture) or the material
/// changes, and at every change of clip or stencil state, which flushes the batch.
/// Both backends count the same stream, so headless runs predict the window's figures.
/// </summary>
public static class RenderStats
{
    /// <summary>Draw calls of the last frame.</summary>
    public static int DrawCalls { get; private set; }

    /// <summary>Texture changes of the last frame: a draw call that only a different texture started.</summary>
    public static int TextureChanges { get; private set; }

    /// <summary>Commands of the last frame.</summary>
    public static int Commands { get; private set; }

    private enum Mode : byte { None, Quads, Triangles }

    /// <summary>
    /// Counts <paramref name="commands"/>, the frame about to be painted, batched by
    /// <paramref name="keys"/> (default: one atlas page for every texture that fits it).
    /// </summary>
    public static void Count(List<DrawCommand> commands, BatchKeys? keys = null)
    {
        keys ??= BatchKeys.OnePage;
        var calls = 0;
        var textures = 0;
        var mode = Mode.None;
        object? texture = null;
        Material? material = null;
        var clip = (Scissor: false, X: 0f, Y: 0f, W: 0f, H: 0f, Test: (byte)0, Write: false, Value: (byte)0, NoColor: false);
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var state = (c.Scissor, c.ClipX, c.ClipY, c.ClipWidth, c.ClipHeight, c.StencilTest, c.StencilWrite, c.StencilValue, c.NoColor);
            var flushed = false;
            if (state != clip)
            {
                clip = state;
                flushed = true;
            }
            var (m, first, last, draws) = Source(c, keys);
            if (c.Material != material)
            {
                material = c.Material;
                flushed = true;
            }
            if (flushed || m != mode)
            {
                calls++;
            }
            else if (!ReferenceEquals(first, texture))
            {
                calls++;
                textures++;
            }
            // Further draws of the same command each change the texture (glyph pages of a text).
            calls += draws - 1;
            textures += draws - 1;
            mode = m;
            texture = last;
        }
        DrawCalls = calls;
        TextureChanges = textures;
        Commands = commands.Count;
    }

    private static readonly object Shapes = new();

    // Sprites and text glyphs are textured quads; rectangles and circles are quads of the white
    // shapes texture; lines and meshes are triangles.
    private static (Mode, object?, object?, int) Source(in DrawCommand c, BatchKeys keys)
    {
        switch (c.Kind)
        {
            case DrawKind.Sprite:
                var sprite = c.Texture is null ? null : keys.Sprite(c.Texture);
                return (Mode.Quads, sprite, sprite, 1);
            case DrawKind.Text:
                var (first, last, draws) = keys.Text(c);
                return (Mode.Quads, first, last, draws);
            case DrawKind.Rect or DrawKind.Circle:
                return (Mode.Quads, Shapes, Shapes, 1);
            case DrawKind.Mesh:
                var mesh = keys.Mesh(c);
                return (Mode.Triangles, mesh, mesh, 1);
            default:
                return (Mode.Triangles, null, null, 1);
        }
    }
}
