namespace Finora.Engine.UI;

/// <summary>The phases of the frame's UI step, in the order they run.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
    MaxUpdateValue = 5,
}
