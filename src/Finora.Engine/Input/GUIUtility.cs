namespace Finora.Engine;

/// <summary>Process-wide user-interface services: the system clipboard.</summary>
public static class GUIUtility
{
    private static IClipboard _clipboard = new InMemoryClipboard();

    /// <summary>The clipboard in use; a window backend installs its own, tests may install any.</summary>
    public static IClipboard clipboard
    {
        get => _clipboard;
        set => _clipboard = value ?? new InMemoryClipboard();
    }

    /// <summary>The clipboard's text; a failing clipboard reads as "" and is logged.</summary>
    public static string systemCopyBuffer
    {
        get
        {
            try { return _clipboard.GetText() ?? ""; }
            catch (Exception e)
            {
                Debug.LogWarning($"clipboard could not be read: {e.Message}");
                return "";
            }
        }
        set
        {
            try { _clipboard.SetText(value ?? ""); }
            catch (Exception e) { Debug.LogWarning($"clipboard could not be written: {e.Message}"); }
        }
    }
}
