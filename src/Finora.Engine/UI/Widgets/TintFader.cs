namespace Finora.Engine.UI;

/// <summary>
/// A selectable's state tint on its target graphic: the graphic shows its own colour times the
/// tint, fading linearly to a new tint. A colour a script sets on the graphic becomes its own
/// colour from then on; releasing restores it untinted.
/// </summary>
internal sealed class TintFader
{
    private Color _own = Color.white;
    private Color _applied = Color.white;
    private Color _from = Color.white;
    private Color _to = Color.white;
    private Color _tint = Color.white;
    private float _duration;
    private float _elapsed;
    private bool _holding;

    public bool Fading => _elapsed < _duration;

    public Color Tint => _tint;

    /// <summary>Starts a fade of <paramref name="graphic"/>'s tint to <paramref name="tint"/> (at once when <paramref name="duration"/> is 0).</summary>
    public void FadeTo(Graphic? graphic, Color tint, float duration)
    {
        if (graphic == null) return;
        Capture(graphic!);
        _from = _tint;
        _to = tint;
        _duration = MathF.Max(0f, duration);
        _elapsed = 0f;
        if (_duration <= 0f) Apply(graphic!, tint);
    }

    /// <summary>Advances a running fade.</summary>
    public void Step(Graphic? graphic, float dt)
    {
        if (!Fading || graphic == null) return;
        _elapsed += dt;
        var t = _duration <= 0f ? 1f : Mathf.Clamp01(_elapsed / _duration);
        Capture(graphic!);
        Apply(graphic!, Mix(_from, _to, t));
    }

    /// <summary>Gives the graphic back its own colour.</summary>
    public void Release(Graphic? graphic)
    {
        _duration = _elapsed = 0f;
        if (graphic == null || !_holding) return;
        Capture(graphic!);
        graphic!.color = _own;
        _holding = false;
        _tint = Color.white;
    }

    /// <summary>The colour with every channel multiplied (a tint brightened or darkened).</summary>
    public static Color Scale(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);

    private static Color Mix(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    private void Capture(Graphic graphic)
    {
        var current = graphic.color;
        if (!_holding || current != _applied) _own = current;
        _holding = true;
    }

    private void Apply(Graphic graphic, Color tint)
    {
        _tint = tint;
        _applied = _own * tint;
        graphic.color = _applied;
    }
}
