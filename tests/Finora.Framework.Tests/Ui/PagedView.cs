using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Ui;

/// <summary>
/// A headless engine with an overlay canvas on a 1920 × 1080 screen, an event system, and a
/// horizontal paged view in its middle: the widget "Pages" (800 × 400) over a viewport child
/// "View" that fills it, and a content whose children are the pages, laid left to right from
/// the content's left edge. Pointer positions are canvas points (the screen's centre is 0, 0).
/// </summary>
public sealed class PagedView : IDisposable
{
    public const float Frame = 1f / 60f;

    public PagedView(params float[] pageWidths)
    {
        Input.Reset();
        var backend = new HeadlessRenderBackend();
        Host = new EngineHost(backend);
        Screen.SetResolution(1920, 1080, false);
        backend.SetSize(1920, 1080);
        Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Canvas.gameObject.AddComponent<GraphicRaycaster>();
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();

        Root = Rect("Pages", Canvas.transform, new Vector2(800f, 400f));
        Scroll = Root.gameObject.AddComponent<ScrollPageRect>();
        View = Rect("View", Root, Vector2.zero);
        View.anchorMin = Vector2.zero;
        View.anchorMax = Vector2.one;
        View.gameObject.AddComponent<Image>();
        View.gameObject.AddComponent<RectMask2D>();
        Content = Rect("Content", View, new Vector2(pageWidths.Sum(), 400f));
        Content.anchorMin = Content.anchorMax = Content.pivot = new Vector2(0f, 0.5f);
        Content.anchoredPosition = Vector2.zero;
        var left = 0f;
        for (var i = 0; i < pageWidths.Length; i++)
        {
            var page = Rect("Page " + i, Content, new Vector2(pageWidths[i], 400f));
            page.anchorMin = page.anchorMax = page.pivot = Vector2.zero;
            page.anchoredPosition = new Vector2(left, 0f);
            page.gameObject.AddComponent<Image>();
            left += pageWidths[i];
        }
        Scroll.viewport = View;
        Scroll.content = Content;
        Scroll.vertical = false;
        Scroll.onPageChanged.AddListener(Turns.Add);
        Host.Step();
    }

    /// <summary>Four pages as wide as the view.</summary>
    public static PagedView FourPages() => new(800f, 800f, 800f, 800f);

    public EngineHost Host { get; }
    public Canvas Canvas { get; }
    public RectTransform Root { get; }
    public RectTransform View { get; }
    public RectTransform Content { get; }
    public ScrollPageRect Scroll { get; }

    /// <summary>Every index <see cref="ScrollPageRect.onPageChanged"/> raised, in order.</summary>
    public List<int> Turns { get; } = new();

    public float X => Content.anchoredPosition.x;

    /// <summary>Makes <paramref name="page"/> current and lets the content settle on it.</summary>
    public void GoTo(int page)
    {
        Scroll.SetPageIndex(page, false);
        Host.Step(120, Frame);
        Turns.Clear();
    }

    public void MoveTo(float x, float y = 0f, float dt = Frame)
    {
        Input.Inject.MouseMove(960f + x, 540f - y);
        Host.Step(1, dt);
    }

    public void Press()
    {
        Input.Inject.MouseButton(0, true);
        Host.Step(1, Frame);
    }

    public void Release(float dt = Frame)
    {
        Input.Inject.MouseButton(0, false);
        Host.Step(1, dt);
    }

    /// <summary>Presses at the centre and moves by <paramref name="distance"/> in steps of <paramref name="step"/> per frame; the drag begins at the first step past the event system's threshold.</summary>
    public void DragBy(float distance, float step, bool release = true)
    {
        MoveTo(0f);
        Press();
        var moved = 0f;
        while (MathF.Abs(moved) < MathF.Abs(distance))
        {
            moved = MathF.Sign(distance) * MathF.Min(MathF.Abs(moved) + step, MathF.Abs(distance));
            MoveTo(moved);
        }
        if (release) Release();
    }

    public void Wheel(float dy)
    {
        Input.Inject.Scroll(0f, dy);
        Host.Step(1, Frame);
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    public void Dispose()
    {
        Input.Reset();
        Host.Dispose();
    }
}
