namespace Finora.Engine.UI.Widgets;

/// <summary>Fires a key when it goes down, and again while it is held: after a delay, then at a steady rate.</summary>
internal sealed class KeyRepeat
{
    private readonly Dictionary<KeyCode, float> _next = new();

    /// <summary>Seconds a held key waits before repeating.</summary>
    public float Delay { get; set; } = 0.5f;

    /// <summary>Seconds between repeats.</summary>
    public float Interval { get; set; } = 0.05f;

    /// <summary>True in the frame <paramref name="key"/> went down, and on each repeat while held.</summary>
    public bool Fired(KeyCode key, float now)
    {
        if (Input.GetKeyDown(key))
        {
            _next[key] = now + Delay;
            return true;
        }
        if (!Input.GetKey(key) || !_next.TryGetValue(key, out var due) || now < due) return false;
        _next[key] = MathF.Max(due + Interval, now - Interval);
        return true;
    }
}
