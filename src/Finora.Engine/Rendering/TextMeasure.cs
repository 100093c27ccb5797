namespace Finora.Engine.Rendering;

/// <summary>The process's text measurer and the line metrics shared by every text drawer.</summary>
public static class TextMeasure
{
    /// <summary>Distance between the tops of two lines of text, in font sizes.</summary>
    public const float LineHeight = 1.25f;

    /// <summary>A font-free measurer: wide (CJK) characters one font size, others six tenths.</summary>
    public static ITextMeasurer Approximate { get; } = new ApproximateMeasurer();

    /// <summary>The measurer in use; the window backend replaces it while it is open.</summary>
    public static ITextMeasurer Current { get; set; } = Approximate;

    private sealed class ApproximateMeasurer : ITextMeasurer
    {
        public float MeasureWidth(Font? font, string text, int start, int length, float fontSize)
        {
            var width = 0f;
            for (var i = start; i < start + length; i++)
            {
                var c = text[i];
                if (char.IsLowSurrogate(c)) continue;
                width += IsWide(c) ? fontSize : fontSize * 0.6f;
            }
            return width;
        }

        private static bool IsWide(char c) => c >= 0x2E80 && c < 0xD800 || c >= 0xF900 && c < 0xFB00 || c >= 0xFF00 && c < 0xFF61 || char.IsHighSurrogate(c);
    }
}
