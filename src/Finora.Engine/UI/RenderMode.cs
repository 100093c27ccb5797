namespace Finora.Engine.UI;

/// <summary>Where a root canvas lives.</summary>
public enum RenderMode
{
    /// <summary>Covers the screen, drawn over every camera; one canvas unit is one screen pixel divided by the scale factor.</summary>
    ScreenSpaceOverlay,
    /// <summary>Covers the screen at <see cref="Canvas.planeDistance"/> in front of <see cref="Canvas.worldCamera"/>, drawn after that camera's scene.</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle placed in the scene by its own transform, drawn through its camera (else the main camera).</summary>
    WorldSpace,
}
