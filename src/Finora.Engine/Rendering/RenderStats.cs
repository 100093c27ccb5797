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

    private static readonly Func<Texture2D, object> OnePage = SpriteAtlas.BatchKey;

    /// <summary>
    /// Counts <paramref name="commands"/>, the frame about to be painted; sprites batch by
    /// <paramref name="spriteBatchKey"/> of their texture (default: one atlas page for every
    /// texture that fits it).
    /// </summary>
    public static void Count(List<DrawCommand> commands, Func<Texture2D, object>? spriteBatchKey = null)
    {
        spriteBatchKey ??= OnePage;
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
            var (m, t) = Source(c, spriteBatchKey);
            if (c.Material != material)
            {
                material = c.Material;
                flushed = true;
            }
            if (flushed || m != mode)
            {
                calls++;
            }
            else if (!ReferenceEquals(t, texture))
            {
                calls++;
                textures++;
            }
            mode = m;
            texture = t;
        }
        DrawCalls = calls;
        TextureChanges = textures;
        Commands = commands.Count;
    }

    private static readonly object Shapes = new();
    private static readonly object DefaultFont = new();

    // Sprites and text glyphs are textured quads; rectangles and circles are quads of the white
    // shapes texture; lines and meshes are triangles.
    private static (Mode, object?) Source(in DrawCommand c, Func<Texture2D, object> spriteBatchKey) => c.Kind switch
    {
        DrawKind.Sprite => (Mode.Quads, c.Texture is null ? null : spriteBatchKey(c.Texture)),
        DrawKind.Text => (Mode.Quads, c.Font ?? DefaultFont),
        DrawKind.Rect or DrawKind.Circle => (Mode.Quads, Shapes),
        DrawKind.Mesh => (Mode.Triangles, c.Texture),
        _ => (Mode.Triangles, null),
    };
}
