using BenchmarkDotNet.Attributes;
using Finora.Engine;
using Finora.Engine.UI;

namespace Finora.Benchmarks.UI;

/// <summary>
/// One pointer move over an overlay canvas of 1,000 images (each with enter/exit handlers) and 300
/// texts: the input is applied, the event system raycasts every graphic and moves the hover from
/// one image to another (one exit, one enter). Target: under 50 µs, nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class PointerMoveBenchmarks
{
    private EngineHost _host = null!;
    private EventSystem _events = null!;
    private bool _flip;
    private RectTransform _moving = null!;

    /// <summary>Counts the hover changes it receives.</summary>
    public sealed class HoverCounter : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public static int Changes;
        public void OnPointerEnter(PointerEventData eventData) => Changes++;
        public void OnPointerExit(PointerEventData eventData) => Changes++;
    }

    [GlobalSetup]
    public void Setup()
    {
        var scene = new UiBenchScene(1920, 1080);
        _host = scene.Host;
        _events = scene.Events;
        var canvas = scene.Canvas;
        // 40 × 25 images of 40 × 40 over the screen, then 300 texts on top (not raycast targets, as labels are).
        for (var i = 0; i < 1000; i++)
        {
            var rt = UiBenchScene.Rect("image " + i, canvas.transform, new Vector2(40f, 40f), new Vector2(-940f + i % 40 * 48f, -520f + i / 40 * 43f));
            var go = rt.gameObject;
            go.AddComponent<Image>();
            go.AddComponent<HoverCounter>();
            if (i == 999) _moving = rt;
        }
        for (var i = 0; i < 300; i++)
        {
            var text = UiBenchScene.Rect("text " + i, canvas.transform, new Vector2(120f, 30f), new Vector2(-900f + i % 15 * 125f, -500f + i / 15 * 50f)).gameObject.AddComponent<Text>();
            text.text = "label " + i;
            text.raycastTarget = false;
        }
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "pointer move over 1,000 images + 300 texts: raycast, exit, enter")]
    public void PointerMove()
    {
        _flip = !_flip;
        // Window pixels (origin top-left) over two neighbouring images.
        Input.Inject.MouseMove(_flip ? 40f : 88f, 1080f - 40f);
        Input.BeginFrame();
        _events.Update();
    }

    [Benchmark(Description = "the same while the canvas changes every move (no drawn boxes to reject by)")]
    public void PointerMoveOverChangingCanvas()
    {
        _moving.anchoredPosition = _flip ? new Vector2(900f, 500f) : new Vector2(901f, 500f);
        PointerMove();
    }
}
