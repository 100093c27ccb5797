namespace Finora.Engine;

/// <summary>Where copied text goes: the window system's clipboard, or memory when there is none.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard ("" when it holds none).</summary>
    string GetText();

    /// <summary>Replaces the clipboard's text.</summary>
    void SetText(string text);
}
