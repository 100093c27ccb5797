using System.Numerics;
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

    /// <summary>A text draws each glyph page it uses once, in page order, then what raylib's built-in font draws.</summary>
    public override (object First, object Last, int Draws) Text(in DrawCommand c)
    {
        _lines.Clear();
        if (string.IsNullOrEmpty(c.Text)) { }
        else if (c.Text.IndexOf('\n') < 0) _lines.Add(c.Text);
        else _lines.AddRange(c.Text.Split('\n'));
        var used = 0UL;
        var builtIn = false;
        foreach (var line in _lines)
        {
            foreach (var run in fonts.Layout(c.Font, line))
            {
                var pages = run.Face?.PagesOf(run.Text) ?? 0;
                if (run.Face is { Usable: true }) used |= pages;
                else builtIn = true;
            }
        }
        var draws = BitOperations.PopCount(used) + (builtIn ? 1 : 0);
        if (draws == 0) return base.Text(c);
        var first = used == 0 ? DefaultFont : fonts.PageKey(BitOperations.TrailingZeroCount(used));
        var last = builtIn ? DefaultFont : fonts.PageKey(63 - BitOperations.LeadingZeroCount(used));
        return (first, last, draws);
    }
}
