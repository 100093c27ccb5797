namespace Finora.Engine.UI;

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks lines between words (and between CJK characters).</summary>
    Wrap,
    /// <summary>Lines run past the edge.</summary>
    Overflow,
}

/// <summary>What text does at the bottom of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit whole are left out.</summary>
    Truncate,
    /// <summary>Lines run past the edge.</summary>
    Overflow,
}

/// <summary>Font style of a text (kept for scripts; the backends draw the regular face).</summary>
public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
