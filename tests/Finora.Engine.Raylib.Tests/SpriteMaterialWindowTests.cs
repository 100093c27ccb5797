/*
 * Builds a camera and one sprite with a scrolled material in a headless host, copies the resulting
 * commands into a frame, and renders that frame in the window to check three pixels. The copy is
 * needed because the host is disposed before the window draws.
 */
using Finora.Engine.Rendering;

namespace Finora.Engine.Raylib.Tests;

/// <summary>A sprite drawn through its material in the window: the texture offset scrolls it and the texture repeats.</summary>
[Collection(WindowCollection.Name)]
public sealed class SpriteMaterialWindowTests(WindowFixture window)
{
    [WindowFact]
    public void A_scrolled_sprite_repeats_its_texture()
    {
        var frame = window.OnWindow(_ =>
        {
            Screen.SetResolution(WindowFixture.Width, WindowFixture.Height, false);
            using var host = new EngineHost(new HeadlessRenderBackend(WindowFixture.Width, WindowFixture.Height));
            var cam = new GameObject("cam").AddComponent<Camera>();
            // Half the window height makes one world unit one pixel.
            cam.orthographicSize = WindowFixture.Height / 2f;
            cam.transform.position = new Vector3(0f, 0f, -10f);
            var texture = new Texture2D(16, 1);
            for (var x = 0; x < 16; x++) texture.SetPixel(x, 0, x < 8 ? Color.red : Color.blue);
            texture.Apply();
            var renderer = new GameObject("water").AddComponent<SpriteRenderer>();
            // At 0.16 pixels per unit the 16x1 texture becomes 16 / 0.16 = 100 wide and 6.25 high.
            renderer.sprite = Sprite.Create(texture, new Rect(0f, 0f, 16f, 1f), new Vector2(0.5f, 0.5f), 0.16f);
            renderer.sharedMaterial = new Material(Shader.Default);
            // The whole turn in 1.5 changes nothing if the texture repeats: x 130 reads u = 0.2 +
            // 1.5 = 1.7, so 0.7, blue.
            renderer.material!.SetTextureOffset(Material.MainTexture, new Vector2(1.5f, 0f));
            host.Step();
            var built = new RenderFrame { ClearColor = Color.black };
            foreach (var c in ((HeadlessRenderBackend)host.Backend).LastCommands)
            {
                var copy = c;
                copy.Vertices = c.Vertices?.ToArray();
                copy.Indices = c.Indices?.ToArray();
                built.Commands.Add(copy);
            }
            Screen.Reset();
            return built;
        });

        var image = window.RenderAndCapture(frame);

        // 100 wide at the centre (x 110..210, a few rows round y 120); half a turn moves blue to the left half.
        image.AssertColor(130, 120, (0, 0, 255), tolerance: 8);
        // u = 0.8 + 1.5 = 2.3 wraps to 0.3, red; clamping would give blue.
        image.AssertColor(190, 120, (255, 0, 0), tolerance: 8);
        // Ten pixels left of the sprite, so the repeat must not spill past its quad.
        image.AssertColor(100, 120, (0, 0, 0), tolerance: 8);
    }
}
