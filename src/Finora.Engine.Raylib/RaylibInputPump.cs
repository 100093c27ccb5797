using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Finora.Engine.Raylib;

/// <summary>
/// Turns the window's input into the engine's <see cref="Input.Inject"/> calls. Mouse buttons and
/// keys come as they happen from the window's callbacks (<see cref="GlfwInputHooks"/>) while
/// raylib reads the window's events, each button change after the pointer position it happened
/// at, so a press and release between two frames are both queued; where the hooks are missing,
/// <see cref="Pump"/> compares raylib's per-frame state instead. <see cref="Pump"/> adds the
/// pointer's final position, the wheel and typed text. The desktop window reports no touches.
/// Creating the pump makes the window's clipboard the engine's (<see cref="GUIUtility.clipboard"/>).
/// </summary>
internal sealed class RaylibInputPump
{
    private const int MouseButtonCount = 7;

    private readonly bool[] _keys = new bool[RaylibKeyMap.Keys.Length];
    private readonly bool[] _buttons = new bool[MouseButtonCount];
    private readonly StringBuilder _typed = new();
    private float _mouseX = float.NaN, _mouseY = float.NaN;
    private bool _hooked;

    public RaylibInputPump() => GUIUtility.clipboard = new RaylibClipboard();

    /// <summary>Takes button and key changes from the window's callbacks (call once the window is open).</summary>
    public void Hook() => _hooked = GlfwInputHooks.TryInstall(OnButton, OnKey);

    /// <summary>Hands the callbacks back to raylib (before the window closes).</summary>
    public void Unhook()
    {
        if (_hooked) GlfwInputHooks.Uninstall();
        _hooked = false;
    }

    public void Pump()
    {
        if (!_hooked) PollButtonsAndKeys();
        else MoveTo(Rl.GetMousePosition());

        var wheel = Rl.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) Input.Inject.Scroll(wheel.X, wheel.Y);

        _typed.Clear();
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
            if (c >= 32 && System.Text.Rune.IsValid(c)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0) Input.Inject.Text(_typed.ToString());
    }

    private void OnButton(int button, bool down)
    {
        if ((uint)button >= MouseButtonCount) return;
        // raylib has applied the pointer moves that came before this change.
        MoveTo(Rl.GetMousePosition());
        Input.Inject.MouseButton(button, down);
    }

    private void OnKey(int raylibKey, bool down)
    {
        var i = RaylibKeyMap.IndexOf(raylibKey);
        if (i >= 0) Input.Inject.Key(RaylibKeyMap.Keys[i].Key, down);
    }

    private void MoveTo(System.Numerics.Vector2 mouse)
    {
        if (mouse.X == _mouseX && mouse.Y == _mouseY) return;
        (_mouseX, _mouseY) = (mouse.X, mouse.Y);
        Input.Inject.MouseMove(mouse.X, mouse.Y);
    }

    // Pointer first, so a click lands where the pointer is.
    private void PollButtonsAndKeys()
    {
        MoveTo(Rl.GetMousePosition());
        for (var button = 0; button < MouseButtonCount; button++)
        {
            var down = Rl.IsMouseButtonDown((MouseButton)button);
            if (down == _buttons[button]) continue;
            _buttons[button] = down;
            Input.Inject.MouseButton(button, down);
        }

        var keys = RaylibKeyMap.Keys;
        for (var i = 0; i < keys.Length; i++)
        {
            var down = Rl.IsKeyDown((KeyboardKey)keys[i].Raylib);
            if (down == _keys[i]) continue;
            _keys[i] = down;
            Input.Inject.Key(keys[i].Key, down);
        }
    }
}
