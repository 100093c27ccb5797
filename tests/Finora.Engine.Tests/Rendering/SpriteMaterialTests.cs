/*
 * Draws one two-coloured sprite with and without a material, then checks the kind of command, the
 * painted pixels and which material the renderer holds. Sprite builds the camera and the renderer,
 * Host.Step fills Backend.LastCommands, and Pixel paints those commands in software to read one
 * colour, so a step must come before Pixel.
 */
using Finora.Engine.Rendering;
using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Rendering;

/// <summary>A sprite renderer with a material: drawn through it, its texture offset scrolling the sprite; own copies per renderer.</summary>
public sealed class SpriteMaterialTests : EngineTestBase
{
    /// <summary>A 2 × 1 texture, red on the left and blue on the right, drawn 200 × 100 at the screen centre.</summary>
    private SpriteRenderer Sprite(Material? material)
    {
        new GameObject("cam").AddComponent<Camera>().transform.position = new Vector3(0f, 0f, -10f);
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.red);
        texture.SetPixel(1, 0, Color.blue);
        texture.Apply();
        var renderer = new GameObject("water").AddComponent<SpriteRenderer>();
        // At 0.01 texture pixels per unit, 2 × 1 pixels become 200 × 100 units, and the centred
        // pivot puts the border between red and blue at screen x = 960.
        renderer.sprite = Finora.Engine.Assets.Sprite.Create(texture, new Rect(0f, 0f, 2f, 1f), new Vector2(0.5f, 0.5f), 0.01f);
        if (material is not null) renderer.sharedMaterial = material;
        return renderer;
    }

    private (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var frame = new RenderFrame { ClearColor = Color.black };
        frame.Commands.AddRange(Backend.LastCommands);
        var pixels = SoftwareRasterizer.Paint(frame, Backend.Width, Backend.Height);
        // Pixels lie row by row with four bytes each; the fourth is left out of the result.
        var i = (y * Backend.Width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    [Theory]
    [InlineData(0f, 255, 0)]
    [InlineData(0.5f, 0, 255)]
    [InlineData(1.5f, 0, 255)]
    [InlineData(-0.5f, 0, 255)]
    public void TheMaterialsOffsetScrollsTheSpriteRepeatingIt(float offset, byte red, byte blue)
    {
        var material = new Material(Shader.Default);
        // An offset of 0.5 is one of the two texels, so the colours swap; 1.5 and -0.5 wrap round
        // to the same picture.
        Sprite(material).material!.SetTextureOffset(Material.MainTexture, new Vector2(offset, 0f));
        Host.Step();

        Assert.Equal(DrawKind.Mesh, Backend.LastCommands.Single().Kind);
        Assert.Equal((red, (byte)0, blue), Pixel(960 - 50, 540));
        Assert.Equal((blue, (byte)0, red), Pixel(960 + 50, 540));
        // 110 is beyond the half width of 100: the texture repeats inside the sprite, not outside
        // it.
        Assert.Equal((0, 0, 0), Pixel(960 - 110, 540));
        Assert.Equal(Vector2.zero, material.GetTextureOffset(Material.MainTexture)); // the renderer scrolled its own copy
    }

    [Fact]
    public void WithoutAMaterialTheSpriteDrawsAsASprite()
    {
        var renderer = Sprite(null);
        Host.Step();

        Assert.Equal(DrawKind.Sprite, Backend.LastCommands.Single().Kind);
        Assert.Empty(renderer.materials);
        Assert.Null(renderer.material);
    }

    [Fact]
    public void OwnMaterialsAreCopiedOnceAndReplacedWhenSharedOnesAreSet()
    {
        var shared = new Material(Shader.Default);
        var renderer = Sprite(shared);

        var own = renderer.materials;
        Assert.NotSame(shared, own[0]);
        Assert.Same(own[0], renderer.materials[0]);
        // Once the own copy exists, sharedMaterial returns it too, until shared materials are set
        // again.
        Assert.Same(own[0], renderer.sharedMaterial);

        renderer.sharedMaterials = [shared];
        Assert.Same(shared, renderer.sharedMaterial);
    }
}
