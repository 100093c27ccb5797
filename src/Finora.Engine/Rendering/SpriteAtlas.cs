namespace Finora.Engine.Rendering;

/// <summary>
/// Which textures a backend packs into shared atlas pages for sprites: those no side of which is
/// above <see cref="MaxSide"/>. Sprites of such textures batch together whatever their texture.
/// </summary>
public static class SpriteAtlas
{
    public const int MaxSide = 256;

    /// <summary>Off: every sprite draws from its own texture (for comparisons and debugging).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>What sprites of atlas textures batch by, when a backend does not say which page.</summary>
    public static readonly object SharedPage = new();

    public static bool Fits(Texture2D texture) => Enabled && texture.width is > 0 and <= MaxSide && texture.height is > 0 and <= MaxSide;

    /// <summary>The batch key of a sprite's texture for a backend with one atlas page.</summary>
    public static object BatchKey(Texture2D texture) => Fits(texture) ? SharedPage : texture;
}
