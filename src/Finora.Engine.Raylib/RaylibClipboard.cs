using Rl = Raylib_cs.Raylib;

namespace Finora.Engine.Raylib;

/// <summary>
/// The window system's clipboard through raylib (GLFW), on the window's thread. Before the window
/// opens and after it closes, text is kept in memory instead, so a copy is never lost.
/// </summary>
internal sealed class RaylibClipboard : IClipboard
{
    private readonly InMemoryClipboard _fallback = new();

    public string GetText() => Rl.IsWindowReady() ? Rl.GetClipboardText_() ?? "" : _fallback.GetText();

    public void SetText(string text)
    {
        _fallback.SetText(text);
        if (Rl.IsWindowReady()) Rl.SetClipboardText(text ?? "");
    }
}
