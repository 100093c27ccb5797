namespace Finora.Engine.Rendering;

/// <summary>
/// A vertex of a mesh draw command: position in draw-space pixels (origin top-left, y down),
/// texture coordinates with (0, 0) at the texture's bottom-left, and a colour.
/// </summary>
public struct MeshVertex
{
    public float X, Y;
    public float U, V;
    public Color32 Color;
}
