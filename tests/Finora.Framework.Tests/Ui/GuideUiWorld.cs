using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Ui;

/// <summary>
/// A headless engine with a screen of the given size, an overlay canvas over it, an event system with the
/// standalone input module and the canvas's raycaster; the log is captured. Mouse input goes in at screen
/// points (origin bottom-left).
/// </summary>
public sealed class GuideUiWorld : IDisposable
{
    public GuideUiWorld(int width = 1920, int height = 1080)
    {
        Screen.Reset();
        Input.Reset();
        Screen.SetResolution(width, height, false);
        Backend = new HeadlessRenderBackend(width, height);
        Host = new EngineHost(Backend);
        Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Canvas.gameObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    public HeadlessRenderBackend Backend { get; }
    public EngineHost Host { get; }
    public CaptureLogSink Log { get; } = new();
    public Canvas Canvas { get; }
    public RectTransform CanvasRect => (RectTransform)Canvas.transform;

    /// <summary>A child with a rect transform and a component, anchored at the parent's centre.</summary>
    public T Add<T>(string name, Transform? parent = null, Vector2? size = null, Vector2? position = null) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent ?? Canvas.transform, false);
        rt.sizeDelta = size ?? new Vector2(100f, 100f);
        rt.anchoredPosition = position ?? Vector2.zero;
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rt : go.AddComponent<T>();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Click(Vector2 screen) => Drag(screen, screen);

    /// <summary>Presses at one screen point, moves to another in <paramref name="steps"/> frames (when it differs) and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 2)
    {
        Move(from);
        Input.Inject.MouseButton(0, true);
        Host.Step();
        if (from != to)
        {
            for (var i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, (float)i / steps));
        }
        Input.Inject.MouseButton(0, false);
        Host.Step();
    }

    public void Move(Vector2 screen)
    {
        Input.Inject.MouseMove(screen.x, Screen.height - screen.y);
        Host.Step();
    }

    /// <summary>The last frame painted by the software rasteriser over black.</summary>
    public byte[] Paint()
    {
        var frame = new RenderFrame { ClearColor = Color.black };
        frame.Commands.AddRange(Backend.LastCommands);
        return SoftwareRasterizer.Paint(frame, Backend.Width, Backend.Height);
    }

    /// <summary>A pixel of a painting at a screen point (origin bottom-left).</summary>
    public Color32 Pixel(byte[] pixels, int x, int y)
    {
        var i = ((Backend.Height - 1 - y) * Backend.Width + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        Screen.Reset();
        Input.Reset();
    }
}

/// <summary>Writes "object:Event" for every pointer and drag event it gets, with the event's enter/press/drag objects.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Log { get; set; } = new();

    public void OnPointerDown(PointerEventData eventData) => Log.Add(name + ":Down");
    public void OnPointerUp(PointerEventData eventData) => Log.Add(name + ":Up");
    public void OnPointerClick(PointerEventData eventData) => Log.Add(name + ":Click");
    public void OnBeginDrag(PointerEventData eventData) => Log.Add(name + ":BeginDrag");
    public void OnDrag(PointerEventData eventData) => Log.Add(name + ":Drag");

    public void OnEndDrag(PointerEventData eventData) =>
        Log.Add($"{name}:EndDrag enter={eventData.pointerEnter?.name} press={eventData.pointerPress?.name} drag={eventData.pointerDrag?.name}");
}
