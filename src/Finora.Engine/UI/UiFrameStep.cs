namespace Finora.Engine.UI;

/// <summary>
/// The player loop's UI layout step, after late frame and before render: canvas scalers set
/// their factors, root canvases follow the screen, colour fades advance, then the canvas update
/// registry runs its layout and graphic phases.
/// </summary>
internal static class UiFrameStep
{
    public static void Run()
    {
        var width = Screen.width;
        var height = Screen.height;
        var scalers = CanvasScaler.LiveScalers;
        for (var i = 0; i < scalers.Count; i++)
        {
            try { scalers[i].Handle(width, height); }
            catch (Exception e) { Debug.LogException(e); }
        }
        var canvases = Canvas.LiveCanvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            try { canvases[i].PlaceOnScreen(width, height); }
            catch (Exception e) { Debug.LogException(e); }
        }
        ColorFades.Tick();
        CanvasUpdateRegistry.PerformUpdate();
    }

    /// <summary>Forgets all UI state (a new engine host).</summary>
    internal static void Reset()
    {
        Canvas.ResetRegistry();
        CanvasScaler.ResetRegistry();
        CanvasUpdateRegistry.Reset();
        GraphicRegistry.Reset();
        ColorFades.Reset();
        LayoutRebuilder.Reset();
        UiRenderPass.Reset();
        UiLog.Reset();
    }
}
