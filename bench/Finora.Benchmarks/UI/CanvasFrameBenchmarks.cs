/*
 * Builds one canvas of ten panels and times it when nothing changes, when one text changes, and
 * when each graphic is raycast. Setup runs a few frames first, then collects the canvas's graphics
 * for the raycast benchmark. StillCanvasUi calls the UI step and render pass directly, while the
 * frame benchmarks go through the host's whole step.
 */
using BenchmarkDotNet.Attributes;
using Finora.Engine;
using Finora.Engine.Rendering;
using Finora.Engine.UI;

namespace Finora.Benchmarks.UI;

/// <summary>
/// A 1920 × 1080 overlay canvas with 1,000 images (ten textures, in panels of 100 that share one)
/// and 300 texts. A still frame must cost well under 0.5 ms of main-thread time and allocate
/// nothing; changing one text rebuilds that text's mesh alone (the canvas re-batches its
/// vertices once). The empty frame is the engine's own cost, for comparison.
/// </summary>
[MemoryDiagnoser]
public class CanvasFrameBenchmarks
{
    private EngineHost _host = null!;
    /// <summary>
    /// Ends up as the last text created, row 29 of panel 9.
    /// </summary>
    private Text _changing = null!;
    private readonly List<Graphic> _graphics = new();
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessRenderBackend(1920, 1080));
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        for (var p = 0; p < 10; p++)
        {
            var texture = new Texture2D(16, 16);
            var sprite = Sprite.Create(texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 4, 4, 4));
            // Panels are 180 wide and 190 apart: the centres run from -860 to 850, so the outer
            // edges (-950 and 940) stay inside the 1920-wide reference.
            var panel = Child<RectTransform>(canvas.transform, "panel" + p, new Vector2(180f, 1000f), new Vector2(-860f + p * 190f, 0f));
            for (var i = 0; i < 100; i++)
            {
                // Ten columns by ten rows, the row coming from integer division: image 37 is
                // column 7, row 3, at (39, -373). Steps of 17 and 9 leave a gap of 1 between the
                // 16 by 8 images.
                var image = Child<Image>(panel, "image" + i, new Vector2(16f, 8f), new Vector2((i % 10) * 17f - 80f, (i / 10) * 9f - 400f));
                image.sprite = sprite;
                image.type = i % 2 == 0 ? Image.Type.Sliced : Image.Type.Simple;
            }
            for (var i = 0; i < 30; i++)
            {
                var text = Child<Text>(panel, "text" + i, new Vector2(170f, 20f), new Vector2(0f, i * 22f - 300f));
                text.text = $"Row {i} of panel {p}";
                text.fontSize = 14;
                _changing = text;
            }
        }
        // Gets the first frames' work done before measuring, and gives the line printed below a
        // built frame to report on.
        _host.Step(3);
        _graphics.AddRange(GraphicRegistry.GetGraphicsForCanvas(canvas));
        Console.WriteLine($"// UI draw calls per frame: {UiRenderPass.LastDrawCalls}, commands {_host.Frame.Commands.Count}");
    }

    private static T Child<T>(Transform parent, string name, Vector2 size, Vector2 position) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        // The object already has its RectTransform, so that one is returned instead of adding
        // another. The cast goes through Component because C# has no direct conversion from
        // RectTransform to T.
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rt : go.AddComponent<T>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "UI step + batches of a still canvas (1,000 images, 300 texts)")]
    public void StillCanvasUi()
    {
        // The UI step comes first so that the render pass batches up-to-date graphics.
        UiFrameStep.Run();
        RenderPass.Build(_host.Frame, 1920, 1080);
    }

    [Benchmark(Baseline = true, Description = "Headless frame, still canvas")]
    public void StillCanvasFrame() => _host.Step(1, 1f / 60f);

    /// <summary>What a raycaster does per pointer move before sorting: every graphic tested at one point.</summary>
    [Benchmark(Description = "Graphic.Raycast on all 1,300 graphics at one point")]
    public int RaycastEveryGraphic()
    {
        var hits = 0;
        var point = new Vector2(400f, 300f);
        foreach (var g in _graphics)
        {
            if (g.Raycast(point, null)) hits++;
        }
        // Returning the count keeps the JIT from discarding the loop's results.
        return hits;
    }

    [Benchmark(Description = "Headless frame, one text changed")]
    public void OneTextChangedFrame()
    {
        // The low bit of _flip alternates the two strings, so each call assigns a text that
        // differs from the current one. This still holds when the counter wraps, since
        // int.MaxValue is odd and int.MinValue even.
        _changing.text = (_flip++ & 1) == 0 ? "first value" : "second value";
        _host.Step(1, 1f / 60f);
    }
}
