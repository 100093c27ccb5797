using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

/// <summary>
/// A UI test engine with an event system, the standalone input module and a raycaster on the
/// canvas; input goes in through <see cref="Input.Inject"/> in screen coordinates (origin bottom-left).
/// </summary>
public abstract class UiEventTestBase : UiTestBase
{
    protected UiEventTestBase()
    {
        var go = new GameObject("EventSystem");
        Events = go.AddComponent<EventSystem>();
        Module = go.AddComponent<StandaloneInputModule>();
        Raycaster = Canvas.gameObject.AddComponent<GraphicRaycaster>();
        GUIUtility.clipboard = new InMemoryClipboard();
    }

    protected EventSystem Events { get; }
    protected StandaloneInputModule Module { get; }
    protected GraphicRaycaster Raycaster { get; }

    /// <summary>Screen point of a canvas point (the canvas centre is the screen centre).</summary>
    protected static Vector2 At(float x, float y) => new(960f + x, 540f + y);

    /// <summary>Runs one frame so that the UI built so far is laid out and drawn (raycasts hit drawn graphics only).</summary>
    protected void Ready() => Host.Step();

    protected void MoveTo(Vector2 screen, int frames = 1)
    {
        global::Finora.Engine.Input.Inject.MouseMove(screen.x, 1080f - screen.y);
        Host.Step(frames);
    }

    protected void Press(int button = 0)
    {
        global::Finora.Engine.Input.Inject.MouseButton(button, true);
        Host.Step();
    }

    protected void Release(int button = 0)
    {
        global::Finora.Engine.Input.Inject.MouseButton(button, false);
        Host.Step();
    }

    protected void Click(Vector2 screen)
    {
        MoveTo(screen);
        Press();
        Release();
    }

    protected void Key(KeyCode key)
    {
        global::Finora.Engine.Input.Inject.Key(key, true);
        Host.Step();
        global::Finora.Engine.Input.Inject.Key(key, false);
        Host.Step();
    }

    protected void Type(string text)
    {
        global::Finora.Engine.Input.Inject.Text(text);
        Host.Step();
    }

    protected void Wheel(float dy, float dx = 0f)
    {
        global::Finora.Engine.Input.Inject.Scroll(dx, dy);
        Host.Step();
    }

    /// <summary>A raycast-target image with an event recorder on it.</summary>
    protected EventRecorder Target(string name, Transform? parent = null, Vector2? size = null, Vector2? position = null)
    {
        var image = Add<Image>(name, parent, size, position);
        var recorder = image.gameObject.AddComponent<EventRecorder>();
        recorder.Log = Received;
        return recorder;
    }

    /// <summary>Events received by recorders, as "name:Event".</summary>
    protected List<string> Received { get; } = new();
}

/// <summary>Receives every event-system event and writes "object:Event" to <see cref="Log"/>.</summary>
public sealed class EventRecorder : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public List<string> Log { get; set; } = new();

    /// <summary>Runs after the event named by its key was recorded.</summary>
    public Dictionary<string, Action<BaseEventData>> After { get; } = new();

    public PointerEventData? Last { get; private set; }

    private void Record(string evt, BaseEventData data)
    {
        Log.Add(name + ":" + evt);
        if (data is PointerEventData p) Last = p;
        if (After.TryGetValue(evt, out var then)) then(data);
    }

    public void OnPointerEnter(PointerEventData eventData) => Record("Enter", eventData);
    public void OnPointerExit(PointerEventData eventData) => Record("Exit", eventData);
    public void OnPointerDown(PointerEventData eventData) => Record("Down", eventData);
    public void OnPointerUp(PointerEventData eventData) => Record("Up", eventData);
    public void OnPointerClick(PointerEventData eventData) => Record("Click", eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Record("PotentialDrag", eventData);
    public void OnBeginDrag(PointerEventData eventData) => Record("BeginDrag", eventData);
    public void OnDrag(PointerEventData eventData) => Record("Drag", eventData);
    public void OnEndDrag(PointerEventData eventData) => Record("EndDrag", eventData);
    public void OnDrop(PointerEventData eventData) => Record("Drop", eventData);
    public void OnScroll(PointerEventData eventData) => Record("Scroll", eventData);
    public void OnSelect(BaseEventData eventData) => Record("Select", eventData);
    public void OnDeselect(BaseEventData eventData) => Record("Deselect", eventData);
    public void OnMove(AxisEventData eventData) => Record("Move" + eventData.moveDir, eventData);
    public void OnSubmit(BaseEventData eventData) => Record("Submit", eventData);
    public void OnCancel(BaseEventData eventData) => Record("Cancel", eventData);
}
