namespace Finora.Engine.UI;

/// <summary>
/// Draws a sprite (or a plain colour without one) over its rectangle: stretched, nine-sliced
/// from the sprite's borders, tiled, or filled horizontally, vertically or radially.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    /// <summary>How the sprite covers the rectangle.</summary>
    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    /// <summary>How a filled image grows with <see cref="fillAmount"/>.</summary>
    public enum FillMethod
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    /// <summary><see cref="fillOrigin"/> values of horizontal fills.</summary>
    public enum OriginHorizontal { Left, Right }

    /// <summary><see cref="fillOrigin"/> values of vertical fills.</summary>
    public enum OriginVertical { Bottom, Top }

    /// <summary><see cref="fillOrigin"/> values of 90° fills: the corner the fill turns about.</summary>
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }

    /// <summary><see cref="fillOrigin"/> values of 180° fills: the edge the fill turns about.</summary>
    public enum Origin180 { Bottom, Left, Top, Right }

    /// <summary><see cref="fillOrigin"/> values of 360° fills: where the fill starts.</summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? sprite
    {
        get => _sprite;
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } }
    }

    /// <summary>Drawn instead of <see cref="sprite"/> while set (selection states swap sprites through it); not saved.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Sprite? overrideSprite
    {
        get => _overrideSprite ?? _sprite;
        set { if (!ReferenceEquals(_overrideSprite, value)) { _overrideSprite = value; SetAllDirty(); } }
    }

    public Type type
    {
        get => _type;
        set { if (_type != value) { _type = value; SetVerticesDirty(); } }
    }

    /// <summary>Simple and filled images keep the sprite's aspect inside the rectangle.</summary>
    public bool preserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } }
    }

    /// <summary>Sliced and tiled images draw their centre part.</summary>
    public bool fillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } }
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set { if (_fillMethod != value) { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } }
    }

    /// <summary>Shown fraction of a filled image, 0 to 1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    /// <summary>Radial fills turn clockwise (else counter-clockwise).</summary>
    public bool fillClockwise
    {
        get => _fillClockwise;
        set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>Where the fill starts; the meaning follows <see cref="fillMethod"/> (see the Origin enums).</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } }
    }

    /// <summary>Scales the sprite's pixels per unit for sliced and tiled images (larger: thinner borders).</summary>
    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set { var v = MathF.Max(0.01f, float.IsFinite(value) ? value : 1f); if (_pixelsPerUnitMultiplier != v) { _pixelsPerUnitMultiplier = v; SetVerticesDirty(); } }
    }

    /// <summary>Raycasts miss pixels whose alpha is below this (0 hits the whole rectangle).</summary>
    public float alphaHitTestMinimumThreshold { get; set; }

    /// <summary>True when the drawn sprite has slicing borders.</summary>
    public bool hasBorder => overrideSprite is { } s && s.border.sqrMagnitude > 0f;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var spritePpu = overrideSprite?.pixelsPerUnit ?? 100f;
            var reference = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / MathF.Max(reference, 1e-4f);
        }
    }

    public override Texture2D? mainTexture => overrideSprite?.texture ?? m_Material?.mainTexture;

    /// <summary>Sizes the rectangle to the sprite's size at this canvas.</summary>
    public void SetNativeSize()
    {
        if (overrideSprite is not { } s) return;
        var size = s.rect.size / pixelsPerUnit;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = overrideSprite;
        var r = GetPixelAdjustedRect();
        if (s is null)
        {
            if (_type == Type.Filled) ImageGeometry.Filled(vh, r, new Rect(0, 0, 1, 1), color, _fillMethod, _fillAmount, _fillOrigin, _fillClockwise);
            else vh.AddQuad(r.min, r.max, color, Vector2.zero, Vector2.one);
            return;
        }
        var outer = ImageGeometry.OuterUv(s);
        switch (_type)
        {
            case Type.Sliced when hasBorder:
                ImageGeometry.Sliced(vh, r, s, ScaledBorder(s), color, _fillCenter);
                break;
            case Type.Tiled:
                ImageGeometry.Tiled(vh, r, s, ScaledBorder(s), s.rect.size / (pixelsPerUnit * _pixelsPerUnitMultiplier), color, _fillCenter, this);
                break;
            case Type.Filled:
                ImageGeometry.Filled(vh, _preserveAspect ? ImageGeometry.PreserveAspect(r, s.rect.size, rectTransform.pivot) : r, outer, color, _fillMethod, _fillAmount, _fillOrigin, _fillClockwise);
                break;
            default:
                if (_preserveAspect) r = ImageGeometry.PreserveAspect(r, s.rect.size, rectTransform.pivot);
                vh.AddQuad(r.min, r.max, color, outer.min, outer.max);
                break;
        }
    }

    private Vector4 ScaledBorder(Sprite s) => s.border / (pixelsPerUnit * _pixelsPerUnitMultiplier);

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => _type is Type.Sliced or Type.Tiled && overrideSprite is { } s ? (s.border.x + s.border.z) / pixelsPerUnit : 0f;

    public virtual float preferredWidth => overrideSprite is { } s ? s.rect.width / pixelsPerUnit : 0f;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => _type is Type.Sliced or Type.Tiled && overrideSprite is { } s ? (s.border.y + s.border.w) / pixelsPerUnit : 0f;

    public virtual float preferredHeight => overrideSprite is { } s ? s.rect.height / pixelsPerUnit : 0f;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    /// <summary>With a threshold above zero: true where the sprite's alpha reaches it (sampled as a simple image).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (alphaHitTestMinimumThreshold <= 0f) return true;
        if (alphaHitTestMinimumThreshold > 1f) return false;
        if (overrideSprite is not { } s) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, sp, eventCamera, out var local)) return false;
        var r = rectTransform.rect;
        if (r.width <= 0f || r.height <= 0f) return false;
        var u = (local.x - r.x) / r.width;
        var v = (local.y - r.y) / r.height;
        var tex = s.texture;
        var px = (int)Math.Clamp(s.rect.x + u * s.rect.width, 0, tex.width - 1);
        var pyFromBottom = (int)Math.Clamp(s.rect.y + v * s.rect.height, 0, tex.height - 1);
        return tex.GetPixel(px, tex.height - 1 - pyFromBottom).a >= alphaHitTestMinimumThreshold;
    }
}
