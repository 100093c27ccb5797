using Finora.Engine.Rendering;
using Texture2D = Finora.Engine.Assets.Texture2D;

namespace Finora.Engine.Raylib;

/// <summary>What the window's draws batch by: the atlas page a texture landed in, the glyph pages of a text's faces.</summary>
internal sealed class RaylibBatchKeys(RaylibTextures textures, RaylibFonts fonts) : BatchKeys
{
    private static readonly object DefaultFont = new();
    private readonly List<string> _lines = new();
    private readonly List<object> _keys = new();

    public override object Sprite(Texture2D texture) => textures.SpriteBatchKey(texture);

    public override object? Mesh(in DrawCommand c) =>
        SpriteAtlas.MeshTexture(c) is { } t ? SpriteAtlas.FitsMesh(c, t) ? textures.SpriteBatchKey(t) : t : null;

    /// <summary>A text draws each glyph page it uses once (raylib's built-in font counts as one page).</summary>
    public override (object First, object Last, int Draws) Text(in DrawCommand c)
    {
        _keys.Clear();
        _lines.Clear();
        if (string.IsNullOrEmpty(c.Text)) { }
        else if (c.Text.IndexOf('\n') < 0) _lines.Add(c.Text);
        else _lines.AddRange(c.Text.Split('\n'));
        foreach (var line in _lines)
        {
            foreach (var run in fonts.Layout(c.Font, line))
            {
                var pages = run.Face?.PagesOf(run.Text) ?? 0;
                if (run.Face is not { Usable: true } face)
                {
                    Add(DefaultFont);
                    continue;
                }
                for (var page = 0; page < 64 && pages >> page != 0; page++)
                    if ((pages & (1UL << page)) != 0) Add(face.PageKey(page));
            }
        }
        return _keys.Count == 0 ? base.Text(c) : (_keys[0], _keys[^1], _keys.Count);
    }

    private void Add(object key)
    {
        if (!_keys.Contains(key)) _keys.Add(key);
    }
}
