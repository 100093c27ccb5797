/*
 * Builds one canvas with three effects, renders it through the real raylib window and checks the
 * captured pixels. A headless engine host does the layout on the window's thread, its draw
 * commands are copied into a frame, and the fixture then draws that frame and loads the capture.
 * Canvas positions count from the centre with y up, while captured pixels count from the top left
 * with y down. In the 320x240 window a canvas point (px, py) therefore lands at pixel (160 + px,
 * 120 - py).
 */
using Finora.Engine.Bundles;
using Finora.Engine.Rendering;
using Finora.Engine.UI;

namespace Finora.Engine.Raylib.Tests;

/// <summary>Canvas-group alpha, a shadow and an outlined text in a font from a bundle, as the window draws them.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiEffectWindowTests(WindowFixture window)
{
    private static readonly (byte, byte, byte) Background = (0, 0, 0);

    /// <summary>
    /// The object is created with a RectTransform so that the cast holds. The position is relative
    /// to the parent, and the component is added last, when the rectangle already has its size and
    /// place.
    /// </summary>
    private static T Add<T>(string name, Transform parent, Vector2 size, Vector2 position) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go.AddComponent<T>();
    }

    [WindowFact]
    public void Group_alpha_shadows_and_an_outlined_bundle_font_reach_the_window()
    {
        var cache = Directory.CreateTempSubdirectory("finora-window-font-");
        // This is process-wide state, so the finally block sets it back to null before the
        // directory is deleted.
        Application.temporaryCachePath = cache.FullName;
        using var log = new CaptureLogSink();
        try
        {
            // Laid out on the window's thread: text is measured by the window's fonts, which load there.
            var frame = window.OnWindow(_ =>
            {
                var built = new RenderFrame { ClearColor = Color.black };
                using var host = new EngineHost(new HeadlessRenderBackend(WindowFixture.Width, WindowFixture.Height));
                var root = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>().transform;
                // Centre (-110, 60) is pixel (50, 60), so the 60x60 group covers x 20..80 and y
                // 30..90.
                var group = Add<CanvasGroup>("group", root, new Vector2(60f, 60f), new Vector2(-110f, 60f));
                group.alpha = 0.5f;
                Add<Image>("faded", group.transform, new Vector2(60f, 60f), Vector2.zero); // white at half alpha

                var shadowed = Add<Image>("shadowed", root, new Vector2(40f, 40f), new Vector2(0f, 60f));
                shadowed.color = Color.red;
                var shadow = shadowed.gameObject.AddComponent<Shadow>();
                shadow.effectColor = Color.blue;
                // Effect distance uses the canvas's y-up axes, so -20 moves the shadow down. The
                // image covers x 140..180, y 40..80 and its shadow x 160..200, y 60..100.
                shadow.effectDistance = new Vector2(20f, -20f);

                var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("fonts").AddFont("Sans", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")).Build())!;
                var label = Add<Text>("label", root, new Vector2(300f, 80f), new Vector2(0f, -60f));
                label.font = bundle.LoadAsset<Font>("Sans");
                // The bundle goes before the text is laid out in host.Step, so the label must be
                // able to draw with a font that outlives its bundle.
                bundle.Unload(false);
                label.text = "HHH";
                label.fontSize = 48;
                label.color = Color.white;
                label.alignment = TextAnchor.MiddleCenter;
                var outline = label.gameObject.AddComponent<Outline>();
                outline.effectColor = Color.green;
                outline.effectDistance = new Vector2(3f, 3f);

                host.Step();
                built.Commands.AddRange(((HeadlessRenderBackend)host.Backend).LastCommands);
                // The host is disposed when this lambda returns, but the frame is drawn
                // afterwards. Copying the vertex and index arrays keeps the frame independent of
                // the canvas that filled them.
                for (var i = 0; i < built.Commands.Count; i++)
                {
                    var c = built.Commands[i];
                    c.Vertices = c.Vertices?.ToArray();
                    c.Indices = c.Indices?.ToArray();
                    built.Commands[i] = c;
                }
                return built;
            });
            var image = window.RenderAndCapture(frame);
            image.AssertColor(50, 60, (128, 128, 128), tolerance: 4); // half of white over black
            image.AssertColor(160, 60, (255, 0, 0), tolerance: 8);    // the image over its shadow
            image.AssertColor(190, 90, (0, 0, 255), tolerance: 8);    // the shadow, 20 right and 20 down
            // A shadow offset the wrong way, up and left, would cover x 120..160, y 20..60 and so
            // hit this point.
            image.AssertColor(135, 35, Background, tolerance: 8);     // nothing up-left
            // The text box (y 140..220): white glyphs with green edges round them.
            var white = 0;
            var green = 0;
            for (var y = 140; y < 220; y++)
            {
                for (var x = 10; x < 310; x++)
                {
                    var (r, g, b) = image.At(x, y);
                    // Blended edge pixels between white, green and black meet neither test, so the
                    // counts hold only clearly coloured pixels and the limits below stay well
                    // under full glyph coverage.
                    if (r > 220 && g > 220 && b > 220) white++;
                    else if (g > 200 && r < 60 && b < 60) green++;
                }
            }
            Assert.True(white > 300, $"{white} white text pixels");
            Assert.True(green > 100, $"{green} green outline pixels");
            Assert.True(!log.Entries.Any(e => e.Type >= LogType.Error), string.Join("; ", log.Messages));
        }
        finally
        {
            Application.temporaryCachePath = null;
            cache.Delete(true);
        }
    }
}
