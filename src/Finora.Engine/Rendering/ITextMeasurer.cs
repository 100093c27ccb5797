namespace Finora.Engine.Rendering;

/// <summary>
/// Widths of text as a backend will draw it, so that UI text wraps and aligns the same way it
/// is painted. The window backend installs one built on its fonts; headless runs use
/// <see cref="TextMeasure.Approximate"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line (no line breaks) drawn at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(Font? font, string text, int start, int length, float fontSize);
}
