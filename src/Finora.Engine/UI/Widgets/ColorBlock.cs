namespace Finora.Engine.UI.Widgets;

/// <summary>The tints a selectable gives its target graphic in each state, multiplied with the graphic's own colour.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor { get; set; }
    public Color highlightedColor { get; set; }
    public Color pressedColor { get; set; }
    public Color selectedColor { get; set; }
    public Color disabledColor { get; set; }

    /// <summary>Multiplies every tint (values above 1 brighten).</summary>
    public float colorMultiplier { get; set; }

    /// <summary>Seconds a tint change takes.</summary>
    public float fadeDuration { get; set; }

    /// <summary>White at rest, a little darker when highlighted or selected, darker pressed, half transparent disabled; 0.1 s fades.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color(1f, 1f, 1f, 1f),
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor &&
        selectedColor == other.selectedColor && disabledColor == other.disabledColor &&
        colorMultiplier == other.colorMultiplier && fadeDuration == other.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
