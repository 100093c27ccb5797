using Finora.Engine;
using Finora.Engine.UI;

public static partial class ExtendTools
{
    /// <summary>Sets the canvas's additional shader channel flags.</summary>
    public static void SetAdditionalShaderChannels(Canvas cc, AdditionalCanvasShaderChannels value) => cc.additionalShaderChannels = value;

    /// <summary>Removes every click listener added to the button at run time.</summary>
    public static void ClearAll(Button btn) => btn.onClick.RemoveAllListeners();

    /// <summary>Adds a click listener that calls <paramref name="cb"/> with the button's scene object.</summary>
    public static void AddClick(Button btn, Action<GameObject> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        btn.onClick.AddListener(() => cb(btn.gameObject));
    }

    /// <summary>Puts <paramref name="content"/> on the system clipboard (the window's, or memory when headless).</summary>
    public static void CopyContent(string content) => GUIUtility.systemCopyBuffer = content;
}
