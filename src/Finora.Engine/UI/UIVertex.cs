namespace Finora.Engine.UI;

/// <summary>A vertex of a UI mesh: position in the graphic's local space, colour and texture coordinates ((0, 0) at the texture's bottom-left).</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;

    /// <summary>A white vertex at the origin facing the viewer, texture coordinates zero.</summary>
    public static UIVertex simpleVert => new()
    {
        position = Vector3.zero,
        normal = Vector3.back,
        tangent = new Vector4(1f, 0f, 0f, -1f),
        color = new Color32(255, 255, 255, 255),
    };
}
