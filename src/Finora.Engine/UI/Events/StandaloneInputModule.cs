namespace Finora.Engine.UI.Events;

/// <summary>
/// The input module of desktop and phone: fingers (<see cref="Input.touches"/>) when there are any,
/// else the mouse's three buttons and wheel; then, unless the selected object used the frame's
/// update event, the keys: arrows move (repeating while held), Tab moves to the next selectable
/// (Shift+Tab the previous), Enter submits, Escape cancels.
/// </summary>
public class StandaloneInputModule : PointerInputModule
{
    private const int MouseButtonCount = 3;
    private static readonly int[] MouseIds = [MouseLeftId, MouseRightId, MouseMiddleId];

    private readonly PointerEventData?[] _mouse = new PointerEventData?[MouseButtonCount];
    private float _nextMoveTime;
    private int _consecutiveMoves;
    private MoveDirection _lastMoveDirection = MoveDirection.None;

    /// <summary>Seconds a held arrow waits before repeating.</summary>
    public float repeatDelay { get; set; } = 0.5f;

    /// <summary>Moves per second while an arrow is held.</summary>
    public float inputActionsPerSecond { get; set; } = 10f;

    /// <summary>When set, the module runs even when there is no mouse (phones).</summary>
    public bool forceModuleActive { get; set; }

    public override void Process()
    {
        var usedEvent = SendUpdateEventToSelectedObject();
        if (Stopped) return;
        if (!ProcessTouchEvents() && Input.mousePresent && !Stopped) ProcessMouseEvent();
        if (Stopped || !eventSystem!.sendNavigationEvents) return;
        if (!usedEvent) usedEvent = SendMoveEventToSelectedObject();
        if (Stopped) return;
        // Tab leaves even a focused text field.
        var tabbed = SendTabToSelectedObject();
        if (!usedEvent && !tabbed && !Stopped) SendSubmitEventToSelectedObject();
    }

    public override bool ShouldActivateModule() => base.ShouldActivateModule() && (forceModuleActive || Input.mousePresent || Input.touchCount > 0);

    public override void DeactivateModule()
    {
        foreach (var data in m_PointerData.Values) ClearPointer(data);
        m_PointerData.Clear();
        Array.Clear(_mouse);
        var system = eventSystem;
        if (system != null) system!.SetSelectedGameObject(null, GetBaseEventData());
    }

    /// <summary>Sends update-selected to the selected object; true when a handler used it.</summary>
    protected bool SendUpdateEventToSelectedObject()
    {
        var system = eventSystem;
        if (system == null || system!.currentSelectedGameObject == null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(system.currentSelectedGameObject, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    /// <summary>Every finger: press, move, drag and release. False when no finger is down.</summary>
    protected bool ProcessTouchEvents()
    {
        var count = Input.touchCount;
        for (var i = 0; i < count; i++)
        {
            var touch = Input.GetTouch(i);
            var pointer = GetTouchPointerEventData(touch, out var pressed, out var released);
            if (pressed)
            {
                HandlePointerExitAndEnter(pointer, pointer.pointerCurrentRaycast.gameObject);
                ProcessPress(pointer);
            }
            if (Stopped) return true;
            if (released)
            {
                ProcessRelease(pointer);
                ClearPointer(pointer);
                RemovePointerData(pointer);
                continue;
            }
            ProcessMove(pointer);
            ProcessDrag(pointer);
            if (Stopped) return true;
        }
        return count > 0;
    }

    /// <summary>The mouse: one raycast shared by the three buttons; left button press, hover and drag, then right and middle, then the wheel.</summary>
    protected void ProcessMouseEvent()
    {
        var left = MousePointer(0);
        var position = (Vector2)Input.mousePosition;
        left.delta = position - left.position;
        left.position = position;
        left.scrollDelta = Input.mouseScrollDelta;
        RaycastPointer(left);
        for (var b = 1; b < MouseButtonCount; b++)
        {
            var other = MousePointer(b);
            other.position = left.position;
            other.delta = left.delta;
            other.scrollDelta = left.scrollDelta;
            other.pointerCurrentRaycast = left.pointerCurrentRaycast;
            other.pointerEnter = left.pointerEnter;
        }

        ProcessMouseButton(left, 0);
        if (Stopped) return;
        ProcessMove(left);
        ProcessDrag(left);
        for (var b = 1; b < MouseButtonCount && !Stopped; b++)
        {
            var other = _mouse[b]!;
            ProcessMouseButton(other, b);
            if (!Stopped) ProcessDrag(other);
        }

        if (Stopped || !left.IsScrolling()) return;
        var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.gameObject);
        ExecuteEvents.ExecuteHierarchy(scrollHandler, left, ExecuteEvents.scrollHandler);
    }

    private PointerEventData MousePointer(int button)
    {
        var data = _mouse[button];
        if (data is null)
        {
            GetPointerData(MouseIds[button], out data, true);
            data.position = (Vector2)Input.mousePosition;
            data.button = (PointerEventData.InputButton)button;
            _mouse[button] = data;
        }
        data.Reset();
        return data;
    }

    private void ProcessMouseButton(PointerEventData data, int button)
    {
        if (Input.GetMouseButtonDown(button)) ProcessPress(data);
        if (Input.GetMouseButtonUp(button) && !Stopped) ProcessRelease(data);
    }

    /// <summary>Arrow keys as a move: at once on a new direction, then after the repeat delay at the repeat rate.</summary>
    protected bool SendMoveEventToSelectedObject()
    {
        var x = (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
        var y = (Input.GetKey(KeyCode.UpArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.DownArrow) ? 1f : 0f);
        var direction = DetermineMoveDirection(x, y);
        if (direction == MoveDirection.None)
        {
            _consecutiveMoves = 0;
            _lastMoveDirection = MoveDirection.None;
            return false;
        }
        var time = Time.unscaledTime;
        var fresh = direction != _lastMoveDirection || AnyArrowDown();
        if (!fresh && time < _nextMoveTime) return false;
        if (fresh) _consecutiveMoves = 0;
        var data = GetAxisEventData(x, y, 0.6f);
        var system = eventSystem!;
        ExecuteEvents.Execute(system.currentSelectedGameObject, data, ExecuteEvents.moveHandler);
        _nextMoveTime = time + (_consecutiveMoves == 0 ? repeatDelay : 1f / Math.Max(inputActionsPerSecond, 0.001f));
        _consecutiveMoves++;
        _lastMoveDirection = direction;
        return data.used;
    }

    /// <summary>Tab selects the next selectable in reading order (Shift+Tab the previous).</summary>
    protected bool SendTabToSelectedObject()
    {
        if (!Input.GetKeyDown(KeyCode.Tab)) return false;
        var backwards = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var system = eventSystem!;
        var next = Selectable.FindNextInReadingOrder(system.currentSelectedGameObject, backwards);
        if (next != null) system.SetSelectedGameObject(next!.gameObject, GetBaseEventData());
        return next != null;
    }

    /// <summary>Enter submits and Escape cancels on the selected object; true when a handler used the event.</summary>
    protected bool SendSubmitEventToSelectedObject()
    {
        var system = eventSystem!;
        if (system.currentSelectedGameObject == null) return false;
        var data = GetBaseEventData();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            ExecuteEvents.Execute(system.currentSelectedGameObject, data, ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape))
            ExecuteEvents.Execute(system.currentSelectedGameObject, data, ExecuteEvents.cancelHandler);
        return data.used;
    }

    private static bool AnyArrowDown() =>
        Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.DownArrow);
}
