using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Finora.Engine.Raylib;

/// <summary>
/// Turns the window's input state into the engine's <see cref="Input.Inject"/> calls, as changes
/// since the last pump: pointer moves before buttons, so a click lands where the pointer is.
/// The desktop window reports no touches. Creating the pump makes the window's clipboard the
/// engine's (<see cref="GUIUtility.clipboard"/>).
/// </summary>
internal sealed class RaylibInputPump
{
    private const int MouseButtonCount = 7;

    private readonly bool[] _keys = new bool[RaylibKeyMap.Keys.Length];
    private readonly bool[] _buttons = new bool[MouseButtonCount];
    private readonly StringBuilder _typed = new();
    private float _mouseX = float.NaN, _mouseY = float.NaN;

    public RaylibInputPump() => GUIUtility.clipboard = new RaylibClipboard();

    public void Pump()
    {
        var mouse = Rl.GetMousePosition();
        if (mouse.X != _mouseX || mouse.Y != _mouseY)
        {
            (_mouseX, _mouseY) = (mouse.X, mouse.Y);
            Input.Inject.MouseMove(mouse.X, mouse.Y);
        }

        for (var button = 0; button < MouseButtonCount; button++)
        {
            var down = Rl.IsMouseButtonDown((MouseButton)button);
            if (down == _buttons[button]) continue;
            _buttons[button] = down;
            Input.Inject.MouseButton(button, down);
        }

        var wheel = Rl.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) Input.Inject.Scroll(wheel.X, wheel.Y);

        var keys = RaylibKeyMap.Keys;
        for (var i = 0; i < keys.Length; i++)
        {
            var down = Rl.IsKeyDown((KeyboardKey)keys[i].Raylib);
            if (down == _keys[i]) continue;
            _keys[i] = down;
            Input.Inject.Key(keys[i].Key, down);
        }

        _typed.Clear();
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
            if (c >= 32 && System.Text.Rune.IsValid(c)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0) Input.Inject.Text(_typed.ToString());
    }
}
