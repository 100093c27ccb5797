namespace Finora.Engine.UI.Events;

/// <summary>
/// Data of one pointer (a mouse button or a finger) kept across frames by the input module:
/// where it is and was pressed, what it entered, pressed and drags, and its clicks.
/// Positions are screen pixels, origin bottom-left.
/// </summary>
public class PointerEventData : BaseEventData
{
    /// <summary>The mouse button a pointer stands for (fingers act as the left button).</summary>
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    /// <summary>The state of a pointer's button this frame.</summary>
    public enum FramePressState
    {
        Pressed = 0,
        Released = 1,
        PressedAndReleased = 2,
        NotChanged = 3,
    }

    private GameObject? _pointerEnter;
    private GameObject? _pointerPress;
    private GameObject? _lastPress;
    private GameObject? _rawPointerPress;
    private GameObject? _pointerDrag;
    private GameObject? _pointerClick;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>Mouse: -1 left, -2 right, -3 middle; fingers: their finger id.</summary>
    public int pointerId { get; set; }

    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the last press happened.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public Vector2 scrollDelta { get; set; }

    public InputButton button { get; set; }

    /// <summary>The topmost hit under the pointer this frame.</summary>
    public RaycastResult pointerCurrentRaycast { get; set; }

    /// <summary>The hit under the pointer when it was pressed.</summary>
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (that received pointer-enter).</summary>
    public GameObject? pointerEnter { get => Alive(_pointerEnter); set => _pointerEnter = value; }

    /// <summary>The object that received the press (pointer-down, or the click handler when none took it).</summary>
    public GameObject? pointerPress
    {
        get => Alive(_pointerPress);
        set
        {
            if (_pointerPress == value) return;
            _lastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The object pressed before the current one (for counting clicks).</summary>
    public GameObject? lastPress { get => Alive(_lastPress); private set => _lastPress = value; }

    /// <summary>The object under the pointer when pressed, whether or not it handles the press.</summary>
    public GameObject? rawPointerPress { get => Alive(_rawPointerPress); set => _rawPointerPress = value; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? pointerDrag { get => Alive(_pointerDrag); set => _pointerDrag = value; }

    /// <summary>The object that will receive the click when the pointer is released over it.</summary>
    public GameObject? pointerClick { get => Alive(_pointerClick); set => _pointerClick = value; }

    /// <summary>Objects that received pointer-enter and not yet pointer-exit, innermost first.</summary>
    public List<GameObject> hovered { get; } = new();

    /// <summary>True from the press until the pointer is released or a drag takes over.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>Clicks in quick succession on the same object (1 for a single click).</summary>
    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    /// <summary>A drag starts only once the pointer moved the event system's threshold from the press.</summary>
    public bool useDragThreshold { get; set; }

    public bool dragging { get; set; }

    /// <summary>The camera of the raycaster that found <see cref="pointerEnter"/> (null on overlays).</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    /// <summary>The camera of the raycaster that found the pressed object (null on overlays).</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    /// <summary>Forgets the press, drag and hover state (the pointer went away).</summary>
    internal void ForgetObjects()
    {
        _pointerEnter = _pointerPress = _lastPress = _rawPointerPress = _pointerDrag = _pointerClick = null;
        hovered.Clear();
        eligibleForClick = false;
        dragging = false;
    }

    public override string ToString() =>
        $"pointer {pointerId} at {position} delta {delta} button {button} enter {Name(pointerEnter)} press {Name(pointerPress)} drag {Name(pointerDrag)} clicks {clickCount}";

    private static GameObject? Alive(GameObject? go) => go == null ? null : go;

    private static string Name(GameObject? go) => go == null ? "none" : go!.name;
}
