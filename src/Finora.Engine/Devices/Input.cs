using System.Collections.Concurrent;
using System.Text;

namespace Finora.Engine.Devices;

/// <summary>
/// Mouse, keyboard and touch state of the current frame. Backends and tests inject changes
/// through <see cref="Inject"/>; they are queued and applied in order at <see cref="BeginFrame"/>,
/// so state never changes in the middle of a frame. Down and Up are the changes applied at the
/// start of this frame: a press and release between two frames reports both edges. A second edge
/// of the same key or button in one frame (a double click between two frames) waits, with all
/// input queued after it, for the next frame, so every press and release is seen in its order; so
/// does a pointer move after a mouse button changed, so a click is seen where it happened.
/// Positions are in pixels with the origin at the bottom-left of the screen.
/// </summary>
public static partial class Input
{
    private const int KeySlots = 512;
    private const int MouseButtons = 7;

    private static readonly ConcurrentQueue<InputEvent> Queue = new();
    private static readonly bool[] Held = new bool[KeySlots];
    private static readonly bool[] Pressed = new bool[KeySlots];
    private static readonly bool[] Released = new bool[KeySlots];
    private static readonly TouchTracker TouchState = new();
    private static readonly StringBuilder Typed = new();
    private static int _heldCount;
    private static bool _anyPressed;
    private static bool _mouseButtonChanged;
    private static bool _touchDrivesMouse;

    public static Vector3 mousePosition { get; private set; }

    /// <summary>Scroll wheel movement applied this frame (y positive away from the user).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public static string inputString { get; private set; } = "";

    /// <summary>The first finger also acts as the left mouse button and moves the mouse (as on phones). On by default.</summary>
    public static bool simulateMouseWithTouches { get; set; } = true;

    /// <summary>The left mouse button also acts as finger 0. Off by default: the mouse makes no touches.</summary>
    public static bool mouseEmulatesTouches { get; set; }

    public static bool touchSupported => Application.isMobilePlatform || mouseEmulatesTouches;

    public static bool mousePresent => !Application.isMobilePlatform;

    public static int touchCount => TouchState.Count;

    public static Touch[] touches => TouchState.ToArray();

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchState.Count) throw new ArgumentOutOfRangeException(nameof(index), $"touch index {index} out of range (touchCount {TouchState.Count})");
        return TouchState[index];
    }

    public static bool GetMouseButton(int button) => Held[MouseSlot(button)];
    public static bool GetMouseButtonDown(int button) => Pressed[MouseSlot(button)];
    public static bool GetMouseButtonUp(int button) => Released[MouseSlot(button)];

    public static bool GetKey(KeyCode key) => Held[KeySlot(key)];
    public static bool GetKeyDown(KeyCode key) => Pressed[KeySlot(key)];
    public static bool GetKeyUp(KeyCode key) => Released[KeySlot(key)];

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey => _heldCount > 0;

    /// <summary>True in the frame any key or mouse button went down.</summary>
    public static bool anyKeyDown => _anyPressed;

    /// <summary>
    /// Starts a frame: the previous frame's edges, scroll and text are cleared, then the queued
    /// injections are applied in order, up to one that would give a key or button a second press
    /// or a second release in this frame, or move the pointer after a mouse button changed.
    /// Called by the player loop once per frame.
    /// </summary>
    public static void BeginFrame()
    {
        Array.Clear(Pressed);
        Array.Clear(Released);
        _anyPressed = false;
        _mouseButtonChanged = false;
        mouseScrollDelta = Vector2.zero;
        Typed.Clear();
        TouchState.BeginFrame();
        while (Queue.TryPeek(out var input) && !WaitsForNextFrame(input))
        {
            Queue.TryDequeue(out _);
            Apply(input);
        }
        inputString = Typed.ToString();
    }

    /// <summary>Forgets all state and queued input (tests, and a backend that lost focus).</summary>
    public static void Reset()
    {
        Queue.Clear();
        Array.Clear(Held);
        Array.Clear(Pressed);
        Array.Clear(Released);
        _heldCount = 0;
        _anyPressed = false;
        _mouseButtonChanged = false;
        _touchDrivesMouse = false;
        TouchState.Clear();
        Typed.Clear();
        inputString = "";
        mousePosition = Vector3.zero;
        mouseScrollDelta = Vector2.zero;
        simulateMouseWithTouches = true;
        mouseEmulatesTouches = false;
    }

    private static void Apply(InputEvent input)
    {
        switch (input)
        {
            case InputEvent.MouseMove move:
                mousePosition = ToScreen(move.X, move.Y);
                if (mouseEmulatesTouches && Held[(int)KeyCode.Mouse0]) TouchState.Apply([(0, (Vector2)mousePosition)]);
                break;
            case InputEvent.Button button:
                SetHeld(button.Key, button.Down);
                _mouseButtonChanged |= button.Key >= KeyCode.Mouse0 && button.Key <= KeyCode.Mouse6;
                if (mouseEmulatesTouches && button.Key == KeyCode.Mouse0)
                    TouchState.Apply(button.Down ? [(0, (Vector2)mousePosition)] : []);
                break;
            case InputEvent.Scroll scroll:
                mouseScrollDelta += new Vector2(scroll.Dx, scroll.Dy);
                break;
            case InputEvent.Fingers fingers:
                ApplyFingers(fingers.Points);
                break;
            case InputEvent.Text text:
                Typed.Append(text.Characters);
                break;
        }
    }

    private static bool WaitsForNextFrame(InputEvent input) => input switch
    {
        InputEvent.Button button => (button.Down ? Pressed : Released)[KeySlot(button.Key)],
        InputEvent.MouseMove => _mouseButtonChanged,
        _ => false,
    };

    private static void ApplyFingers(TouchPoint[] points)
    {
        var fingers = new (int, Vector2)[points.Length];
        for (var i = 0; i < points.Length; i++) fingers[i] = (points[i].FingerId, (Vector2)ToScreen(points[i].X, points[i].Y));
        TouchState.Apply(fingers);
        if (!simulateMouseWithTouches) return;
        if (fingers.Length > 0)
        {
            mousePosition = new Vector3(fingers[0].Item2.x, fingers[0].Item2.y, 0);
            if (!Held[(int)KeyCode.Mouse0]) SetHeld(KeyCode.Mouse0, true);
            _touchDrivesMouse = true;
        }
        else if (_touchDrivesMouse)
        {
            SetHeld(KeyCode.Mouse0, false);
            _touchDrivesMouse = false;
        }
    }

    private static void SetHeld(KeyCode key, bool down)
    {
        var slot = KeySlot(key);
        if (Held[slot] == down) return;
        Held[slot] = down;
        if (down)
        {
            Pressed[slot] = true;
            _anyPressed = true;
            _heldCount++;
        }
        else
        {
            Released[slot] = true;
            _heldCount--;
        }
    }

    // Window pixels have their origin at the top-left; the engine's screen space at the bottom-left.
    private static Vector3 ToScreen(float x, float yFromTop) => new(x, Screen.height - yFromTop, 0);

    private static int MouseSlot(int button)
    {
        if ((uint)button >= MouseButtons) throw new ArgumentOutOfRangeException(nameof(button), $"mouse button {button} out of range 0..{MouseButtons - 1}");
        return (int)KeyCode.Mouse0 + button;
    }

    private static int KeySlot(KeyCode key)
    {
        var slot = (int)key;
        if ((uint)slot >= KeySlots) throw new ArgumentOutOfRangeException(nameof(key), $"unknown key code {slot}");
        return slot;
    }
}
