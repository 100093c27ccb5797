namespace Finora.Engine.UI;

/// <summary>Draws a texture over its rectangle, showing the part of it given by <see cref="uvRect"/>.</summary>
public class RawImage : MaskableGraphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture2D? texture
    {
        get => _texture;
        set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); SetMaterialDirty(); } }
    }

    /// <summary>The shown part of the texture in texture coordinates (origin bottom-left); sizes above 1 repeat it.</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture2D? mainTexture => _texture ?? m_Material?.mainTexture;

    /// <summary>Sizes the rectangle to the shown part of the texture, in pixels.</summary>
    public void SetNativeSize()
    {
        if (mainTexture is not { } t) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(t.width * MathF.Abs(_uvRect.width), t.height * MathF.Abs(_uvRect.height));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r.min, r.max, color, _uvRect.min, _uvRect.max);
    }
}
