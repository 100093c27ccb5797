using Finora.Engine.Rendering;
using Texture2D = Finora.Engine.Assets.Texture2D;

namespace Finora.Engine.Raylib;

/// <summary>What the window's draws batch by: the atlas page a texture landed in, the glyph pages of a text's faces.</summary>
internal sealed class RaylibBatchKeys(RaylibTextures textures, RaylibFonts fonts) : BatchKeys
{
    private static readonly object DefaultFont = new();
    private readonly List<string> _lines = new();

    public override object Sprite(Texture2D texture) => textures.SpriteBatchKey(texture);

    public override object? Mesh(in DrawCommand c) =>
        SpriteAtlas.MeshTexture(c) is { } t ? SpriteAtlas.FitsMesh(c, t) ? textures.SpriteBatchKey(t) : t : null;

    public override (object First, object Last, int Draws) Text(in DrawCommand c)
    {
        object? first = null, last = null;
        var draws = 0;
        _lines.Clear();
        if (string.IsNullOrEmpty(c.Text)) { }
        else if (c.Text.IndexOf('\n') < 0) _lines.Add(c.Text);
        else _lines.AddRange(c.Text.Split('\n'));
        foreach (var line in _lines)
        {
            foreach (var run in fonts.Layout(c.Font, line))
            {
                if (run.Face is not { } face || !face.Usable)
                {
                    Add(DefaultFont);
                    continue;
                }
                var pages = face.PagesOf(run.Text);
                for (var page = 0; pages != 0; page++, pages >>= 1)
                    if ((pages & 1) != 0) Add(face.PageKey(page));
            }
        }
        return first is null ? base.Text(c) : (first, last!, draws);

        void Add(object key)
        {
            if (ReferenceEquals(key, last)) return;
            first ??= key;
            last = key;
            draws++;
        }
    }
}
