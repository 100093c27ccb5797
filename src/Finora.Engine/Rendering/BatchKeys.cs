namespace Finora.Engine.Rendering;

/// <summary>
/// What a backend's draws batch by, for <see cref="RenderStats"/>: commands with equal keys (and
/// the same primitive mode, material and clip) continue one draw call. This base class describes
/// a backend with one sprite atlas page and one glyph page per font; backends override what they
/// know better (which page a texture landed in, how many glyph pages a text uses).
/// </summary>
public class BatchKeys
{
    public static readonly BatchKeys OnePage = new();

    private static readonly object DefaultFont = new();

    /// <summary>The key of a sprite of <paramref name="texture"/>.</summary>
    public virtual object Sprite(Texture2D texture) => SpriteAtlas.BatchKey(texture);

    /// <summary>The key of a mesh command (null: untextured).</summary>
    public virtual object? Mesh(in DrawCommand c) =>
        SpriteAtlas.MeshTexture(c) is { } t ? SpriteAtlas.FitsMesh(c, t) ? SpriteAtlas.SharedPage : t : null;

    /// <summary>The keys of the first and last draw a text command makes, and how many it makes.</summary>
    public virtual (object First, object Last, int Draws) Text(in DrawCommand c)
    {
        var font = (object?)c.Font ?? DefaultFont;
        return (font, font, 1);
    }
}
