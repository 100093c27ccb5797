namespace Finora.Engine.Devices;

public static partial class Input
{
    /// <summary>
    /// Input reported by a backend or a test. Every call is queued (safe from any thread) and
    /// takes effect at the next <see cref="BeginFrame"/>. Positions are window pixels, origin top-left.
    /// </summary>
    public static class Inject
    {
        public static void MouseMove(float x, float y) => Queue.Enqueue(new InputEvent.MouseMove(x, y));

        public static void MouseButton(int button, bool down)
        {
            MouseSlot(button);
            Queue.Enqueue(new InputEvent.Button(KeyCode.Mouse0 + button, down));
        }

        public static void Scroll(float dx, float dy) => Queue.Enqueue(new InputEvent.Scroll(dx, dy));

        public static void Key(KeyCode key, bool down)
        {
            KeySlot(key);
            Queue.Enqueue(new InputEvent.Button(key, down));
        }

        /// <summary>The fingers now on the screen; a finger missing from the list has lifted.</summary>
        public static void Touches(params TouchPoint[] fingers) => Queue.Enqueue(new InputEvent.Fingers([.. fingers]));

        /// <summary>Characters typed (for text fields).</summary>
        public static void Text(string characters)
        {
            if (!string.IsNullOrEmpty(characters)) Queue.Enqueue(new InputEvent.Text(characters));
        }
    }
}
