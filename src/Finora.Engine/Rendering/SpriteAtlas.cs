namespace Finora.Engine.Rendering;

/// <summary>
/// Which textures a backend packs into shared atlas pages for sprites: those no side of which is
/// above <see cref="MaxSide"/>. Sprites of such textures batch together whatever their texture.
/// Meshes (UI graphics) draw from the atlas too when nothing in them needs the texture on its
/// own (<see cref="FitsMesh"/>).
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

    /// <summary>The texture a mesh command samples: its own, else its material's main texture.</summary>
    public static Texture2D? MeshTexture(in DrawCommand c) => c.Texture ?? c.Material?.mainTexture;

    /// <summary>
    /// Whether a mesh command can sample <paramref name="texture"/> from an atlas page: the texture
    /// fits, the material neither scales nor offsets coordinates nor brings its own shader (which
    /// may read them), and every coordinate the triangles use lies in [0, 1], so nothing wraps.
    /// </summary>
    public static bool FitsMesh(in DrawCommand c, Texture2D texture)
    {
        if (!Fits(texture) || c.Vertices is not { } vertices || c.Indices is not { } indices) return false;
        if (c.Material is { } m && (m.ScaleOffset(Material.MainTexture) != new Vector4(1f, 1f, 0f, 0f) || (m.shader?.fragmentSource is not null && !c.StencilWrite))) return false;
        var end = Math.Min(c.IndexStart + c.IndexCount, indices.Length);
        for (var i = c.IndexStart; i < end; i++)
        {
            var v = vertices[indices[i]];
            if (!(v.U >= 0f && v.U <= 1f && v.V >= 0f && v.V <= 1f)) return false;
        }
        return true;
    }
}
