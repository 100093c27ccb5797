namespace Finora.Engine.UI;

/// <summary>
/// Per-graphic drawing state kept apart from the graphic's own colour: a tint (set by colour
/// transitions and fades) multiplied into the mesh when the canvas draws it, and whether the
/// graphic was culled by a clipping rectangle in the last frame.
/// </summary>
public sealed class CanvasRenderer
{
    private Color _color = Color.white;

    /// <summary>True when the last frame's clipping left nothing of the graphic visible.</summary>
    public bool cull { get; internal set; }

    /// <summary>True when the graphic lies under a clipping rectangle or a stencil mask.</summary>
    public bool hasMoved => false;

    public Color GetColor() => _color;

    public void SetColor(Color color)
    {
        if (color == _color) return;
        _color = color;
        UiChangeCounter.Value++;
    }

    public float GetAlpha() => _color.a;

    public void SetAlpha(float alpha) => SetColor(new Color(_color.r, _color.g, _color.b, alpha));
}
