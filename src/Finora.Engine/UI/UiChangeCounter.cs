namespace Finora.Engine.UI;

/// <summary>
/// Bumped by every change that can alter what a canvas draws: a UI rectangle moving or resizing,
/// sibling order, a graphic's mesh, material, colour or enabled state. Canvases rebuild their draw
/// batches only when it moved on since their last build.
/// </summary>
internal static class UiChangeCounter
{
    public static int Value;
}
