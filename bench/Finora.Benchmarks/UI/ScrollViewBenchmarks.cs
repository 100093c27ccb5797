using BenchmarkDotNet.Attributes;
using Finora.Engine;
using Finora.Engine.UI;

namespace Finora.Benchmarks.UI;

/// <summary>
/// A scroll view of 200 rows (background image, label, button) under a rectangular mask, dragged
/// by the pointer every frame: one whole headless frame each (input, events, scroll movement, UI
/// layout and meshes, render pass). Target: under 2 ms.
/// </summary>
[MemoryDiagnoser]
public class ScrollViewBenchmarks
{
    private EngineHost _host = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new UiBenchScene(1280, 720);
        _host = scene.Host;
        var canvas = scene.Canvas;

        var view = Rect("view", canvas.transform, new Vector2(400f, 600f), Vector2.zero);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Rect("content", view, new Vector2(400f, 200 * 60f), Vector2.zero);
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.zero;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        for (var i = 0; i < 200; i++)
        {
            var row = Rect("row " + i, content, new Vector2(380f, 56f), new Vector2(0f, -30f - i * 60f));
            row.anchorMin = row.anchorMax = new Vector2(0.5f, 1f);
            row.anchoredPosition = new Vector2(0f, -30f - i * 60f);
            row.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.3f, 0.4f, 1f);
            var label = Rect("label", row, new Vector2(250f, 40f), new Vector2(-50f, 0f)).gameObject.AddComponent<Text>();
            label.text = "Row " + i;
            label.raycastTarget = false;
            var button = Rect("button", row, new Vector2(80f, 40f), new Vector2(140f, 0f));
            button.gameObject.AddComponent<Image>();
            button.gameObject.AddComponent<Button>();
        }
        _host.Step(3);
        // Press on a row's background and start the drag.
        Input.Inject.MouseMove(600f, 360f);
        _host.Step();
        Input.Inject.MouseButton(0, true);
        _host.Step();
        Input.Inject.MouseMove(600f, 330f); // past the threshold: the drag begins here
        _host.Step();
        Input.Inject.MouseMove(600f, 300f);
        _host.Step();
        if (content.anchoredPosition.y <= 0f) throw new InvalidOperationException("the drag did not move the content");
        _content = content;
    }

    private RectTransform _content = null!;

    private static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position) => UiBenchScene.Rect(name, parent, size, position);

    [Benchmark(Description = "frame of a 200-row scroll view dragged every frame")]
    public void DraggedFrame()
    {
        // Up and down by 20 pixels, so the content keeps moving within its range.
        _frame++;
        var y = 300f - (_frame % 40 < 20 ? _frame % 20 : 20 - _frame % 20) * 20f;
        Input.Inject.MouseMove(600f, y);
        _host.Step(1, 1f / 60f);
    }

    [GlobalCleanup(Target = nameof(DraggedFrame))]
    public void CheckMoved()
    {
        if (_content.anchoredPosition.y <= 0f) throw new InvalidOperationException("the content stopped following the drag");
        _host.Dispose();
    }
}
