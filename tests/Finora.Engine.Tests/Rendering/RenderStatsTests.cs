/*
 * Checks the draw calls and texture changes that RenderStats counts over a list of draw commands.
 * The scene rows build game objects and let Host.Step produce the frame, while the mesh rows and
 * the clip test pass ready-made commands straight to RenderStats.Count. Both ways leave their
 * result in static counters, so each test reads them directly after its own run, before anything
 * else is counted.
 */
using Finora.Engine.Rendering;
using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Rendering;

/// <summary>Draw calls counted from a frame's command stream, as a batching renderer splits it.</summary>
public sealed class RenderStatsTests : EngineTestBase
{
    /// <summary>
    /// Sprites left at the default order 0 share one sorting order, so a scene that alternates
    /// textures expects the drawn sequence to alternate too.
    /// </summary>
    private static void Sprite(Texture2D texture, float x, int order = 0)
    {
        var go = new GameObject("s");
        go.transform.position = new Vector3(x, 0, 0);
        var r = go.AddComponent<SpriteRenderer>();
        // The full name is needed because inside this class the plain name Sprite means this
        // method.
        r.sprite = Finora.Engine.Assets.Sprite.Create(texture);
        r.sortingOrder = order;
    }

    /// <summary>
    /// A row holds its scene as an action, not as finished objects, so the objects are created
    /// inside the running test and not while the table is being built.
    /// </summary>
    public static TheoryData<string, Action, int, int> Scenes => new()
    {
        // name, scene, draw calls, texture changes
        { "200 sprites of one texture", () => { var t = new Texture2D(4, 4); for (var i = 0; i < 200; i++) Sprite(t, i); }, 1, 0 },
        {
            "two small textures alternating: one atlas page", () =>
            {
                Texture2D a = new(4, 4), b = new(8, 8);
                for (var i = 0; i < 100; i++) Sprite(i % 2 == 0 ? a : b, i);
            },
            1, 0
        },
        {
            "two textures too large for the atlas, alternating", () =>
            {
                // One side of 300 is enough to keep a texture off the atlas page. Each of the 100
                // sprites then differs from the one before it, which gives 100 draw calls; the
                // first has no predecessor, so there are 99 changes.
                Texture2D a = new(300, 4), b = new(4, 300);
                for (var i = 0; i < 100; i++) Sprite(i % 2 == 0 ? a : b, i);
            },
            100, 99
        },
        {
            "two large textures, each in its own sorting order", () =>
            {
                Texture2D a = new(300, 4), b = new(4, 300);
                // The order regroups the alternating sprites: 50 of a at order 0, then 50 of b at
                // order 1, so two runs with one change between them.
                for (var i = 0; i < 100; i++) Sprite(i % 2 == 0 ? a : b, i, order: i % 2);
            },
            2, 1
        },
        {
            "text of 200 characters", () =>
            {
                var text = new GameObject("t").AddComponent<TextRenderer>();
                text.text = new string('x', 200);
            },
            1, 0
        },
        {
            "sprites, then shapes, then sprites of the same texture", () =>
            {
                var t = new Texture2D(4, 4);
                Sprite(t, 0, order: 0);
                // Order 1 places the shape between the two sprites, so they cannot join although
                // they share a texture. Going to the shape and coming back both count as texture
                // changes.
                new GameObject("shape").AddComponent<ShapeRenderer>().sortingOrder = 1;
                Sprite(t, 1, order: 2);
            },
            3, 2
        },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Counts_one_draw_call_per_run_of_one_texture(string name, Action scene, int drawCalls, int textureChanges)
    {
        scene();
        Host.Step();
        // Both counters sit in one condition so that a failure reports them together, along with
        // the number of commands.
        Assert.True(RenderStats.DrawCalls == drawCalls && RenderStats.TextureChanges == textureChanges,
            $"{name}: {RenderStats.DrawCalls} draw calls, {RenderStats.TextureChanges} texture changes over {RenderStats.Commands} commands");
    }

    [Fact]
    public void Without_the_atlas_every_texture_change_is_a_draw_call()
    {
        Texture2D a = new(4, 4), b = new(8, 8);
        for (var i = 0; i < 10; i++) Sprite(i % 2 == 0 ? a : b, i);
        // The switch is static, so the finally block turns it back on even if the step throws.
        // Counting happens within the step, so the numbers can be read after the atlas is enabled
        // again.
        SpriteAtlas.Enabled = false;
        try { Host.Step(); }
        finally { SpriteAtlas.Enabled = true; }
        Assert.Equal((10, 9), (RenderStats.DrawCalls, RenderStats.TextureChanges));
    }

    // A quad of one mesh command, coordinates from (u0, 0) to (u1, 1).
    private static DrawCommand Mesh(Texture2D texture, float u0 = 0f, float u1 = 1f, Material? material = null) => new()
    {
        Kind = DrawKind.Mesh,
        Texture = texture,
        Material = material,
        Vertices = [new() { U = u0, V = 0 }, new() { X = 1, U = u1, V = 0 }, new() { X = 1, Y = 1, U = u1, V = 1 }, new() { Y = 1, U = u0, V = 1 }],
        Indices = [0, 1, 2, 0, 2, 3],
        IndexCount = 6,
    };

    public static TheoryData<string, Func<List<DrawCommand>>, int, int> MeshScenes => new()
    {
        // name, commands, draw calls, texture changes
        {
            "UI meshes of two small textures alternating: one atlas page", () =>
            {
                Texture2D a = new(4, 4), b = new(8, 8);
                // Coordinates from 0 to 1 stay on the texture, so both textures can be drawn from
                // the shared page and the ten meshes form one run.
                return Enumerable.Range(0, 10).Select(i => Mesh(i % 2 == 0 ? a : b)).ToList();
            },
            1, 0
        },
        {
            "coordinates past the edge wrap: each mesh on its own texture", () =>
            {
                Texture2D a = new(4, 4), b = new(8, 8);
                // With u running from -0.5 to 1 the texture has to repeat, which a region of a
                // shared page cannot do. All ten meshes fall back to their own textures.
                return Enumerable.Range(0, 10).Select(i => Mesh(i % 2 == 0 ? a : b, u0: -0.5f)).ToList();
            },
            10, 9
        },
        {
            "a material that moves the coordinates keeps its mesh on its own texture", () =>
            {
                Texture2D a = new(4, 4), b = new(8, 8);
                // The vertices stay within 0 to 1, but the offset moves u to 0.5 to 1.5, past the
                // edge. All three meshes share this one material, so the splits come from the
                // textures and not from a change of material.
                var shifted = new Material(Shader.Find(Shader.DefaultName)!) { mainTextureOffset = new Vector2(0.5f, 0f) };
                return [Mesh(a, material: shifted), Mesh(b, material: shifted), Mesh(a, material: shifted)];
            },
            3, 2
        },
        {
            "a mesh of a texture too large for the atlas between two small ones", () =>
            {
                Texture2D a = new(4, 4), large = new(300, 4);
                return [Mesh(a), Mesh(large), Mesh(a)];
            },
            3, 2
        },
    };

    [Theory]
    [MemberData(nameof(MeshScenes))]
    public void Meshes_batch_by_atlas_page_when_their_coordinates_stay_on_the_texture(string name, Func<List<DrawCommand>> commands, int drawCalls, int textureChanges)
    {
        // No frame is stepped here, so the counters cover just the commands of this row.
        RenderStats.Count(commands());
        Assert.True(RenderStats.DrawCalls == drawCalls && RenderStats.TextureChanges == textureChanges,
            $"{name}: {RenderStats.DrawCalls} draw calls, {RenderStats.TextureChanges} texture changes");
    }

    [Fact]
    public void A_change_of_clip_starts_a_new_draw_call_with_the_same_texture()
    {
        var t = new Texture2D(4, 4);
        var commands = new List<DrawCommand>
        {
            new() { Kind = DrawKind.Sprite, Texture = t },
            new() { Kind = DrawKind.Sprite, Texture = t, Scissor = true, ClipWidth = 10, ClipHeight = 10 },
            new() { Kind = DrawKind.Sprite, Texture = t, Scissor = true, ClipWidth = 10, ClipHeight = 10 },
            new() { Kind = DrawKind.Sprite, Texture = t },
        };
        // The runs are the first command, the two with equal clips, and the last, which makes
        // three draw calls without a change of texture.
        RenderStats.Count(commands);
        Assert.Equal((3, 0), (RenderStats.DrawCalls, RenderStats.TextureChanges));
    }
}
