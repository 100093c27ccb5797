namespace Finora.Engine.Devices;

/// <summary>One injected input change, queued until the next <see cref="Input.BeginFrame"/>.</summary>
internal abstract record InputEvent
{
    public sealed record MouseMove(float X, float Y) : InputEvent;
    public sealed record Button(KeyCode Key, bool Down) : InputEvent;
    public sealed record Scroll(float Dx, float Dy) : InputEvent;
    public sealed record Fingers(TouchPoint[] Points) : InputEvent;
    public sealed record Text(string Characters) : InputEvent;
}
