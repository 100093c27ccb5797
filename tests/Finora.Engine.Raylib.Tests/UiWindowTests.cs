using Finora.Engine.Rendering;
using Finora.Engine.UI;

namespace Finora.Engine.Raylib.Tests;

/// <summary>
/// UI screens laid out by a headless engine and painted twice: in the window and by the software
/// rasteriser. Both must put the same colours at the same places.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiWindowTests(WindowFixture window)
{
    private static readonly (byte, byte, byte) Background = (10, 20, 30);
    private static readonly (byte, byte, byte) Red = (255, 0, 0);
    private static readonly (byte, byte, byte) Green = (0, 255, 0);
    private static readonly (byte, byte, byte) Blue = (0, 0, 255);
    private static readonly (byte, byte, byte) White = (255, 255, 255);
    private static readonly (byte, byte, byte) Magenta = (255, 0, 255);

    private const string MagentaShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main() { finalColor = _Tint; }
        """;

    private static T Add<T>(string name, Transform parent, Vector2 size, Vector2 position) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go.AddComponent<T>();
    }

    /// <summary>The screen: a sliced white panel, a clipped red bar, a round-ish mask over green, a shader image.</summary>
    private static RenderFrame BuildScreen()
    {
        using var host = new EngineHost(new HeadlessRenderBackend(WindowFixture.Width, WindowFixture.Height));
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var root = canvas.transform;

        var panelTexture = new Texture2D(12, 12);
        for (var y = 0; y < 12; y++)
            for (var x = 0; x < 12; x++)
                panelTexture.SetPixel(x, y, x < 3 || y < 3 || x >= 9 || y >= 9 ? Color.blue : Color.white);
        panelTexture.Apply();
        var panel = Add<Image>("panel", root, new Vector2(120f, 80f), new Vector2(-90f, 60f));
        panel.sprite = Sprite.Create(panelTexture, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100f, new Vector4(3, 3, 3, 3));
        panel.type = Image.Type.Sliced;

        var viewport = Add<RectMask2D>("viewport", root, new Vector2(60f, 40f), new Vector2(80f, 60f));
        var bar = Add<Image>("bar", viewport.transform, new Vector2(200f, 20f), Vector2.zero);
        bar.color = Color.red;

        var maskImage = Add<Image>("mask", root, new Vector2(80f, 80f), new Vector2(-90f, -60f));
        maskImage.type = Image.Type.Filled;
        maskImage.fillMethod = Image.FillMethod.Radial360;
        maskImage.fillAmount = 0.5f;
        maskImage.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var masked = Add<Image>("masked", maskImage.transform, new Vector2(200f, 40f), Vector2.zero);
        masked.color = Color.green;

        var shaded = Add<Image>("shaded", root, new Vector2(40f, 40f), new Vector2(80f, -60f));
        var material = new Material(Shader.Register("Test/Magenta", MagentaShader));
        material.SetColor("_Tint", new Color(1f, 0f, 1f, 1f));
        shaded.material = material;

        host.Step();
        var frame = new RenderFrame { ClearColor = new Color(10 / 255f, 20 / 255f, 30 / 255f) };
        frame.Commands.AddRange(((HeadlessRenderBackend)host.Backend).LastCommands);
        // The meshes point at the canvas's arrays; keep copies so the frame outlives the host.
        for (var i = 0; i < frame.Commands.Count; i++)
        {
            var c = frame.Commands[i];
            c.Vertices = c.Vertices?.ToArray();
            c.Indices = c.Indices?.ToArray();
            frame.Commands[i] = c;
        }
        return frame;
    }

    /// <summary>Points of the screen (y down) and the colour both painters must give them.</summary>
    public static readonly (int X, int Y, (byte, byte, byte) Colour)[] Expected =
    [
        (11, 60, Blue),              // panel (x 10..130): left border, 3 pixels
        (70, 60, White),             // panel: centre
        (5, 5, Background),
        (240, 60, Red),              // bar inside the viewport (x 210..270)
        (275, 60, Background),       // bar beyond the viewport's right edge
        (205, 60, Background),       // bar beyond the viewport's left edge
        (60, 180, Green),            // masked green inside the mask's left half
        (90, 180, Background),       // masked green over the mask's empty half
        (60, 150, Background),       // mask graphic itself is hidden
        (10, 180, Background),       // green beyond the mask
    ];

    [WindowFact]
    public void The_window_and_the_software_capture_show_the_same_screen()
    {
        var frame = BuildScreen();
        var image = window.RenderAndCapture(frame);
        if (Environment.GetEnvironmentVariable("FINORA_UI_DUMP") is { } dump)
        {
            window.OnWindow(b => { b.Render(frame, dump + "-window.png"); return 0; });
            SoftwareRasterizer.WritePng(frame, WindowFixture.Width, WindowFixture.Height, dump + "-software.png");
        }
        var pixels = SoftwareRasterizer.Paint(frame, WindowFixture.Width, WindowFixture.Height);
        foreach (var (x, y, colour) in Expected)
        {
            image.AssertColor(x, y, colour, tolerance: 8);
            var i = (y * WindowFixture.Width + x) * 4;
            Assert.True((pixels[i], pixels[i + 1], pixels[i + 2]) == colour, $"software pixel ({x}, {y}) is {(pixels[i], pixels[i + 1], pixels[i + 2])}, expected {colour}");
        }
        // The shader material runs in the window (the software capture draws it with the default shader).
        image.AssertColor(240, 180, Magenta, tolerance: 8);
        var s = (180 * WindowFixture.Width + 240) * 4;
        Assert.Equal((255, 255, 255), (pixels[s], pixels[s + 1], pixels[s + 2]));
    }

    [WindowFact]
    public void Text_with_a_vertical_gradient_shades_from_top_to_bottom()
    {
        var frame = new RenderFrame { ClearColor = Color.black };
        frame.Commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            X = 20,
            Y = 20,
            FontSize = 80,
            Text = "\u2588\u2588\u2588",
            Color = Color.white,
            ColorBottom = new Color(0f, 0f, 1f, 1f),
            VerticalGradient = true,
        });
        var image = window.RenderAndCapture(frame);
        var (top, bottom) = (Band(image, 20, 40), Band(image, 80, 100));
        Assert.True(top.R > 150 && bottom.R < 100 && bottom.B > 150, $"top band {top}, bottom band {bottom}");
    }

    /// <summary>Mean colour of the lit pixels in rows y0..y1 of the text's columns.</summary>
    private static (int R, int G, int B) Band(CapturedImage image, int y0, int y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = 20; x < 200; x++)
            {
                var (pr, pg, pb) = image.At(x, y);
                if (pr + pg + pb < 60) continue;
                r += pr; g += pg; b += pb; n++;
            }
        }
        return n == 0 ? (0, 0, 0) : ((int)(r / n), (int)(g / n), (int)(b / n));
    }
}
