namespace Finora.Engine.Devices;

/// <summary>One finger on the screen during the current frame; positions in pixels, origin bottom-left.</summary>
public struct Touch
{
    public int fingerId { get; set; }
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition { get; set; }

    public TouchPhase phase { get; set; }

    /// <summary>Taps in quick succession; always 1 here, kept for code that reads it.</summary>
    public int tapCount { get; set; }
}
