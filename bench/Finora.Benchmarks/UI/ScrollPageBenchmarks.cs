using BenchmarkDotNet.Attributes;
using Finora.Engine;
using Finora.Engine.UI;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Benchmarks.UI;

/// <summary>
/// A lobby-sized paged view: 50 pages of 8 rooms (a button with its label each) under a
/// rectangular mask, dragged by the pointer every frame from a press on a room's button, to and fro
/// by up to 60 units (short of a page turn). One whole headless frame each (input, events, the
/// widget's drag and spring, UI layout and meshes, render pass). Target: under 2 ms, 0 B per frame.
/// The baseline is the engine's plain scroll rect over the same rooms; the input each frame injects
/// (one pointer-move record) is measured alone as well.
/// </summary>
[MemoryDiagnoser]
public class ScrollPageBenchmarks
{
    private const int Pages = 50;
    private const int RoomsPerPage = 8;
    private const float PageWidth = 800f;

    private EngineHost _host = null!;
    private RectTransform _content = null!;
    private int _frame;

    [GlobalSetup(Target = nameof(PagedViewFrame))]
    public void SetupPaged() => Setup(paged: true);

    [GlobalSetup(Target = nameof(ScrollRectFrame))]
    public void SetupScrollRect() => Setup(paged: false);

    private void Setup(bool paged)
    {
        var scene = new UiBenchScene(1280, 720);
        _host = scene.Host;
        var view = UiBenchScene.Rect("view", scene.Canvas.transform, new Vector2(PageWidth, 400f), Vector2.zero);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = UiBenchScene.Rect("content", view, new Vector2(Pages * PageWidth, 400f), Vector2.zero);
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0f, 0.5f);
        content.anchoredPosition = Vector2.zero;
        for (var p = 0; p < Pages; p++)
        {
            var page = UiBenchScene.Rect("page " + p, content, new Vector2(PageWidth, 400f), Vector2.zero);
            page.anchorMin = page.anchorMax = page.pivot = Vector2.zero;
            page.anchoredPosition = new Vector2(p * PageWidth, 0f);
            for (var r = 0; r < RoomsPerPage; r++)
            {
                var room = UiBenchScene.Rect("room " + r, page, new Vector2(180f, 180f), new Vector2(-300f + r % 4 * 200f, r < 4 ? 95f : -95f));
                room.anchorMin = room.anchorMax = new Vector2(0.5f, 0.5f);
                room.anchoredPosition = new Vector2(-300f + r % 4 * 200f, r < 4 ? 95f : -95f);
                room.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.3f, 0.4f, 1f);
                room.gameObject.AddComponent<Button>();
                var label = UiBenchScene.Rect("label", room, new Vector2(160f, 40f), Vector2.zero).gameObject.AddComponent<Text>();
                label.text = "Room " + (p * RoomsPerPage + r + 1);
                label.raycastTarget = false;
            }
        }
        if (paged)
        {
            var scroll = view.gameObject.AddComponent<ScrollPageRect>();
            scroll.content = content;
            scroll.vertical = false;
            scroll.SetPageIndex(Pages / 2, false);
        }
        else
        {
            var scroll = view.gameObject.AddComponent<ScrollRect>();
            scroll.content = content;
            scroll.vertical = false;
            scroll.horizontalNormalizedPosition = 0.5f;
        }
        _host.Step(120);
        _content = content;
        // Press on a room's button and start the drag.
        Input.Inject.MouseMove(540f, 265f);
        _host.Step();
        Input.Inject.MouseButton(0, true);
        _host.Step();
        Input.Inject.MouseMove(520f, 265f); // past the threshold: the drag begins here
        _host.Step();
        _start = content.anchoredPosition.x;
        Input.Inject.MouseMove(500f, 265f);
        _host.Step();
        if (content.anchoredPosition.x >= _start) throw new InvalidOperationException("the drag did not move the content");
    }

    private float _start;

    [Benchmark(Description = "frame of a 50 × 8-room paged view dragged every frame")]
    public void PagedViewFrame() => DragFrame();

    [Benchmark(Baseline = true, Description = "frame of the same rooms in a scroll rect dragged every frame")]
    public void ScrollRectFrame() => DragFrame();

    private void DragFrame()
    {
        // To and fro by up to 60 units around the drag's start, so the content keeps moving without turning a page.
        _frame++;
        var x = 520f + (_frame % 24 < 12 ? _frame % 12 : 12 - _frame % 12) * 5f - 30f;
        Input.Inject.MouseMove(x, 265f);
        _host.Step(1, 1f / 60f);
    }

    /// <summary>The pointer move the frames above inject, applied without a frame: what the test input itself allocates.</summary>
    [Benchmark(Description = "the injected pointer move alone (applied, no frame)")]
    public void InjectedMoveAlone()
    {
        _frame++;
        Input.Inject.MouseMove(500f + (_frame & 1), 265f);
        Input.BeginFrame();
    }

    [GlobalSetup(Target = nameof(InjectedMoveAlone))]
    public void SetupInputOnly()
    {
        _host = new UiBenchScene(1280, 720).Host;
        _content = UiBenchScene.Rect("content", new GameObject("root", typeof(RectTransform)).transform, Vector2.one, Vector2.zero);
        _start = float.NaN;
    }

    [GlobalCleanup]
    public void CheckMoved()
    {
        if (!float.IsNaN(_start) && _content.anchoredPosition.x == _start) throw new InvalidOperationException("the content stopped following the drag");
        _host.Dispose();
    }
}
