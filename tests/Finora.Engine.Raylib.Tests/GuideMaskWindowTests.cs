/*
 * Builds a small canvas scene with a dark mask in a headless engine host, then draws its commands
 * twice, in the raylib window and with the software rasterizer, and checks chosen pixels of both
 * against expected colours. Each test gives Frame a callback that adds its mask over a white
 * background and a control, and passes the returned frame to AssertPixels. The scene has the
 * window's own size, so a coordinate means the same pixel in both images. A log sink opened before
 * the scene is built lets a test fail on logged errors too.
 */
using Finora.Engine.Rendering;
using Finora.Engine.UI;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Engine.Raylib.Tests;

/// <summary>
/// The tutorial's dark masks as the window draws them, pixel for pixel beside the software capture: the hole
/// mesh over a control, and the guide mask shader's round and rectangular holes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GuideMaskWindowTests(WindowFixture window)
{
    private const int W = WindowFixture.Width;
    private const int H = WindowFixture.Height;
    private static readonly (byte, byte, byte) White = (255, 255, 255);
    private static readonly (byte, byte, byte) Dark = (51, 51, 51); // white under black at 0.8

    /// <summary>
    /// The rect has its parent, size and position before the component is added. The false passed
    /// to SetParent keeps the placement relative to the parent.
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

    /// <summary>A white screen with a control at (-80, 0), and the mask <paramref name="build"/> puts over it; one frame's commands.</summary>
    private RenderFrame Frame(Action<Transform, RectTransform> build) => window.OnWindow(_ =>
    {
        var built = new RenderFrame { ClearColor = Color.black };
        // Screen is global state: it is set before the host starts and reset before the lambda
        // returns, so the scene's resolution does not leak into other tests.
        Screen.SetResolution(W, H, false);
        using var host = new EngineHost(new HeadlessRenderBackend(W, H));
        var root = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>().transform;
        Add<Image>("background", root, new Vector2(W, H), Vector2.zero).color = Color.white;
        var control = Add<Image>("control", root, new Vector2(60f, 40f), new Vector2(-80f, 0f));
        build(root, (RectTransform)control.transform);
        // The commands are read after the second step, so whatever the first frame had to set up
        // is already in place.
        host.Step();
        host.Step();
        built.Commands.AddRange(((HeadlessRenderBackend)host.Backend).LastCommands);
        for (var i = 0; i < built.Commands.Count; i++)
        {
            // The arrays are copied so that the frame keeps its own geometry once the host is
            // disposed at the end of this lambda; null stays null.
            var c = built.Commands[i];
            c.Vertices = c.Vertices?.ToArray();
            c.Indices = c.Indices?.ToArray();
            built.Commands[i] = c;
        }
        Screen.Reset();
        return built;
    });

    /// <summary>Window pixels (origin top-left) and the software capture agree and are as expected.</summary>
    private void AssertPixels(RenderFrame frame, params (int X, int Y, (byte, byte, byte) Color)[] expected)
    {
        var image = window.RenderAndCapture(frame);
        var software = SoftwareRasterizer.Paint(frame, W, H);
        foreach (var (x, y, color) in expected)
        {
            image.AssertColor(x, y, color, tolerance: 4);
            // Four bytes a pixel, rows from the top: at a width of 320, pixel (80, 120) starts at
            // (120 * 320 + 80) * 4 = 153920.
            var i = (y * W + x) * 4;
            var s = (software[i], software[i + 1], software[i + 2]);
            Assert.True(Math.Abs(s.Item1 - color.Item1) <= 4 && Math.Abs(s.Item2 - color.Item2) <= 4, $"capture pixel ({x}, {y}) is {s}, expected {color}");
        }
    }

    /// <summary>
    /// The white probes near the control's corners lie 2 pixels inside its edges and the nearest
    /// dark ones 5 outside, so a hole shifted or resized by more than that fails.
    /// </summary>
    [WindowFact]
    public void The_hole_mask_darkens_all_but_the_control()
    {
        using var log = new CaptureLogSink();
        var frame = Frame((root, control) =>
        {
            // The mask's own rect has zero size, yet pixels near the window's corners must turn
            // dark: the mesh has to reach them whatever that rect is.
            var mask = Add<HollowMask>("mask", root, Vector2.zero, Vector2.zero);
            mask.color = new Color(0f, 0f, 0f, 0.8f);
            mask.target = control;
        });

        // The control spans x 50..110, y 100..140 of the window.
        AssertPixels(frame,
            (80, 120, White), (52, 102, White), (108, 138, White),
            (45, 120, Dark), (115, 120, Dark), (80, 95, Dark), (80, 145, Dark),
            (160, 120, Dark), (5, 5, Dark), (314, 234, Dark));
        Assert.True(!log.Entries.Any(e => e.Type >= LogType.Error), string.Join("; ", log.Messages));
    }

    [WindowFact]
    public void The_guide_mask_shader_cuts_round_and_rectangular_holes()
    {
        using var log = new CaptureLogSink();
        Material? material = null;
        var round = Frame((root, _) =>
        {
            var mask = Add<Image>("mask", root, new Vector2(W, H), Vector2.zero);
            mask.color = new Color(0f, 0f, 0f, 0.8f);
            material = mask.material = GuideMaskShader.CreateMaterial();
            material.SetInt("_MaskType", 0);
            material.SetInt("_Slider", 30);
            material.SetVector("_Center", new Vector4(240f, 120f, 0f, 0f)); // window pixels, origin bottom-left
        });
        // The radius is 30, so probes 25 from the centre are white and the one 35 away is dark.
        // (262, 98) is 22 off on both axes, about 31 away: dark for a circle, though a square of
        // the same half width would leave it white.
        AssertPixels(round, (240, 120, White), (265, 120, White), (240, 95, White), (275, 120, Dark), (262, 98, Dark), (80, 120, Dark));

        var rectangles = Frame((root, _) =>
        {
            var mask = Add<Image>("mask", root, new Vector2(W, H), Vector2.zero);
            mask.color = new Color(0f, 0f, 0f, 0.8f);
            material = mask.material = GuideMaskShader.CreateMaterial();
            material.SetInt("_MaskType", 1);
            // Each vector is a centre followed by a full size, here 80 ± 30 across and 200 ± 20
            // up.
            material.SetVector("_Origin0", new Vector4(80f, 200f, 60f, 40f));
            material.SetVector("_Origin3", new Vector4(240f, 60f, 40f, 20f));
        });
        // _Origin0 spans x 50..110, y 180..220 from the bottom (20..60 from the top); _Origin3 x 220..260, y 50..70 (170..190).
        AssertPixels(rectangles, (80, 40, White), (55, 25, White), (240, 180, White), (45, 40, Dark), (80, 70, Dark), (240, 195, Dark), (160, 120, Dark));
        Assert.True(!log.Entries.Any(e => e.Type >= LogType.Error), string.Join("; ", log.Messages));
    }
}
