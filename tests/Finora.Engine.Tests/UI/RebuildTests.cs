/*
 * Checks how much work a UI change causes: a mesh rebuild, a rebatch of the canvas, or neither.
 * The tests step the host once to build the scene, note counters such as MeshRebuilds and
 * Canvas.Batch.Builds, make a change, step again and compare. What was drawn is read from the
 * backend's last commands, through Meshes and Drawn for mesh vertices. Pixel expectations assume a
 * 1920 × 1080 screen with its centre at (960, 540).
 */
using Finora.Engine.Rendering;
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

public sealed class RebuildTests : UiTestBase
{
    /// <summary>Colours every vertex by height, as a vertical gradient effect does, and counts its calls.</summary>
    private sealed class Gradient : BaseMeshEffect
    {
        public int Calls;

        public override void ModifyMesh(VertexHelper vh)
        {
            // Counts runs of the effect, which lets a test compare them with the number of mesh
            // rebuilds.
            Calls++;
            var v = new UIVertex();
            for (var i = 0; i < vh.currentVertCount; i++)
            {
                // The vertex is copied out, recoloured and written back, so position and the other
                // values survive. A height of exactly 0 counts as the lower, black half, and the
                // split falls in the middle only when the pivot is centred.
                vh.PopulateUIVertex(ref v, i);
                v.color = v.position.y > 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255);
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void Unchanged_graphics_keep_their_mesh_and_the_canvas_its_batches()
    {
        var images = Enumerable.Range(0, 10).Select(i => Add<Image>("image" + i, position: new Vector2(i * 10f, 0f))).ToArray();
        var text = Add<Text>("text", size: new Vector2(300f, 50f));
        text.text = "hello";
        Host.Step();
        // The count is taken after the first build, so the five idle frames below must add nothing
        // to it. The last frame must still hold commands, which shows that kept batches go on
        // being drawn.
        var builds = Canvas.Batch.Builds;
        Host.Step(5);
        Assert.All(images, i => Assert.Equal(1, i.MeshRebuilds));
        Assert.Equal(1, text.MeshRebuilds);
        Assert.Equal(builds, Canvas.Batch.Builds);
        Assert.NotEmpty(Backend.LastCommands);
    }

    [Fact]
    public void Changing_one_text_rebuilds_that_text_alone()
    {
        var texts = Enumerable.Range(0, 5).Select(i => Add<Text>("text" + i, size: new Vector2(300f, 50f))).ToArray();
        var image = Add<Image>("image");
        // The texts are set before the first step, so that setup costs one rebuild each and only
        // the later change can raise a count to 2.
        foreach (var t in texts) t.text = "x";
        Host.Step();
        texts[2].text = "changed";
        Host.Step();
        Assert.Equal([1, 1, 2, 1, 1], texts.Select(t => t.MeshRebuilds));
        Assert.Equal(1, image.MeshRebuilds);
        Assert.Contains(Backend.LastCommands, c => c.Kind == DrawKind.Text && c.Text == "changed");
    }

    [Theory]
    [InlineData("color")]
    [InlineData("size")]
    [InlineData("sprite")]
    [InlineData("enable effect")]
    public void Each_visible_change_rebuilds_once(string change)
    {
        var image = Add<Image>("image");
        var effect = image.gameObject.AddComponent<Gradient>();
        // The effect starts disabled so that enabling it is itself a visible change in the last
        // case.
        effect.enabled = false;
        Host.Step();
        var before = image.MeshRebuilds;
        switch (change)
        {
            case "color": image.color = Color.blue; break;
            case "size": image.rectTransform.sizeDelta = new Vector2(50f, 50f); break;
            case "sprite": image.sprite = Sprite.Create(new Texture2D(4, 4)); break;
            case "enable effect": effect.enabled = true; break;
        }
        // Three frames are stepped so that a change which stayed dirty and rebuilt every frame
        // would add 3 instead of 1.
        Host.Step(3);
        Assert.Equal(before + 1, image.MeshRebuilds);
    }

    [Fact]
    public void Mesh_effects_run_on_every_rebuild_and_colour_the_drawn_vertices()
    {
        var image = Add<Image>("image", size: new Vector2(100f, 100f));
        var effect = image.gameObject.AddComponent<Gradient>();
        Host.Step();
        image.color = Color.red;
        Host.Step();
        // One run belongs to the first build and one to the colour change. The effect overwrites
        // vertex colours, so the red never shows in the drawn mesh.
        Assert.Equal(2, effect.Calls);
        var drawn = Drawn(Assert.Single(Meshes()));
        // Draw space has y down: the top vertices (small y) are white.
        Assert.All(drawn, v => Assert.Equal(v.Y < 540f ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255), v.Color));
    }

    [Fact]
    public void A_mesh_effect_on_text_shades_each_drawn_line_from_top_to_bottom()
    {
        // Two lines of 17.5 in a 40-high box from its top (y 20): the first lies above the centre,
        // the second (2.5 down to -15) straddles it.
        var text = Add<Text>("text", size: new Vector2(300f, 40f));
        text.text = "one\ntwo";
        text.gameObject.AddComponent<Gradient>();
        Host.Step();
        // Text is drawn as one command per line, so the effect's vertex colours must be reduced to
        // a top and a bottom colour. The first line has both edges above 0 and stays plain white;
        // the second runs from white at 2.5 to black at -15.
        var lines = Backend.LastCommands.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(2, lines.Count);
        Assert.False(lines[0].VerticalGradient);
        Assert.Equal(Color.white, lines[0].Color);
        Assert.True(lines[1].VerticalGradient);
        Assert.Equal((Color.white, Color.black), (lines[1].Color, lines[1].ColorBottom));
    }

    [Fact]
    public void Moving_a_graphic_rebatches_without_rebuilding_its_mesh()
    {
        var image = Add<Image>("image");
        Host.Step();
        var builds = Canvas.Batch.Builds;
        image.rectTransform.anchoredPosition = new Vector2(100f, 0f);
        Host.Step();
        Assert.Equal(1, image.MeshRebuilds);
        Assert.Equal(builds + 1, Canvas.Batch.Builds);
        // The centre moves from 960 to 1060, and half of the image's 100 width puts the right edge
        // at 1110.
        Assert.Equal(1110f, Drawn(Assert.Single(Meshes())).Max(v => v.X), 3);
    }

    [Fact]
    public void Graphics_that_share_texture_and_material_batch_into_one_draw()
    {
        var texture = new Texture2D(4, 4);
        for (var i = 0; i < 20; i++)
        {
            var image = Add<Image>("image" + i, position: new Vector2(i * 5f, 0f));
            // Each image gets its own sprite, but the sprites share one texture, and that is
            // enough for them to batch.
            image.sprite = Sprite.Create(texture);
        }
        var other = Add<Image>("other");
        // A separate material forces a second draw. The first draw then holds 20 quads of 6
        // indices, 120 in all.
        other.material = new Material(Shader.Default);
        Host.Step();
        Assert.Equal(2, Meshes().Count);
        Assert.Equal(20 * 6, Meshes()[0].IndexCount);
        Assert.Equal(2, Canvas.Batch.DrawCalls);
        Assert.Equal(2, Canvas.drawCallsLastFrame);
    }

    [Fact]
    public void Material_property_changes_reach_the_frame_without_a_mesh_rebuild()
    {
        var image = Add<Image>("image");
        var material = new Material(Shader.Default);
        image.material = material;
        Host.Step();
        // The offset is changed on the material the image already uses. The draw command refers to
        // that same object, so the new value arrives without touching the mesh.
        material.SetTextureOffset(Material.MainTexture, new Vector2(0.5f, 0f));
        Host.Step();
        Assert.Equal(1, image.MeshRebuilds);
        Assert.Same(material, Assert.Single(Meshes()).Material);
        Assert.Equal(new Vector2(0.5f, 0f), material.mainTextureOffset);
    }

    [Fact]
    public void Colour_fades_tint_the_drawn_mesh_over_stepped_time_without_rebuilding_it()
    {
        var image = Add<Image>("image");
        Host.Step();
        image.CrossFadeColor(new Color(0f, 0f, 0f, 1f), 0.5f, true, true);
        // 15 frames of 1/60 s are 0.25 s, half of the fade, so red falls from 1 to 0.5, or about
        // 128 as a byte. The tint sits on the canvas renderer, which is why the mesh count stays
        // at 1.
        Host.Step(15, 1f / 60f);
        Assert.Equal(0.5f, image.canvasRenderer.GetColor().r, 2);
        Assert.InRange(Drawn(Assert.Single(Meshes()))[0].Color.r, 126, 130);
        // The total is now 35 frames, about 0.58 s, past the end of the fade, so the value must be
        // exactly 0.
        Host.Step(20, 1f / 60f);
        Assert.Equal(0f, image.canvasRenderer.GetColor().r);
        Assert.Equal(1, image.MeshRebuilds);
        // A duration of 0 applies at once, without a step, and the alpha fade must leave the faded
        // red alone.
        image.CrossFadeAlpha(0.25f, 0f, true);
        Assert.Equal((0f, 0.25f), (image.canvasRenderer.GetColor().r, image.canvasRenderer.GetColor().a));
    }

    [Fact]
    public void An_alpha_threshold_lets_raycasts_through_transparent_texels()
    {
        var texture = new Texture2D(4, 4);
        // The two left columns are transparent and the two right ones opaque.
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                texture.SetPixel(x, y, x < 2 ? Color.clear : Color.white);
        var image = Add<Image>("image", size: new Vector2(100f, 100f));
        image.sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100f);
        image.alphaHitTestMinimumThreshold = 0.5f;
        Host.Step();
        // The image spans x 910 to 1010. Screen x 930 is 20 % across, in column 0 and transparent;
        // 990 is 80 % across, in column 3 and opaque. With the threshold back at 0 the transparent
        // side is hit again.
        Assert.False(image.Raycast(new Vector2(930f, 540f), null));
        Assert.True(image.Raycast(new Vector2(990f, 540f), null));
        image.alphaHitTestMinimumThreshold = 0f;
        Assert.True(image.Raycast(new Vector2(930f, 540f), null));
    }
}
