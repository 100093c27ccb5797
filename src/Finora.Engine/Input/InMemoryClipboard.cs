namespace Finora.Engine;

/// <summary>The clipboard of a run without a window: text copied in this process only.</summary>
public sealed class InMemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
