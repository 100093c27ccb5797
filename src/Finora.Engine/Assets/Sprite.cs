namespace Finora.Engine;

/// <summary>
/// A rectangle of a texture with a pivot, drawn by <see cref="SpriteRenderer"/>. The rect is in
/// texture pixels with its origin at the texture's bottom-left; the pivot is in pixels from the
/// rect's bottom-left. One world unit shows <see cref="pixelsPerUnit"/> texture pixels.
/// </summary>
public sealed class Sprite : Object
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D texture { get; }

    public Rect rect { get; }

    /// <summary>Pivot in pixels from the rect's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Edges kept unstretched by sliced images, in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; private init; }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>
    /// Creates a sprite. <paramref name="pivot"/> is normalised (0.5, 0.5 is the centre); the
    /// default of one pixel per unit matches the engine's design-pixel world units.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 1f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0f)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixelsPerUnit must be positive");
        if (rect.width <= 0 || rect.height <= 0 || rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
        {
            throw new ArgumentException($"sprite rect {rect} is not inside the {texture.width}x{texture.height} texture", nameof(rect));
        }
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit);
    }

    /// <summary>Creates a sprite with nine-slice borders (left, bottom, right, top, in pixels).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        var sprite = Create(texture, rect, pivot, pixelsPerUnit);
        if (border.x < 0 || border.y < 0 || border.z < 0 || border.w < 0 || border.x + border.z > rect.width || border.y + border.w > rect.height)
        {
            throw new ArgumentException($"sprite border {border} does not fit the {rect.width}x{rect.height} rect", nameof(border));
        }
        return new Sprite(texture, rect, sprite.pivot, pixelsPerUnit) { border = border };
    }

    /// <summary>The whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
}
