using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using V2 = System.Numerics.Vector2;

namespace Finora.Engine.Raylib;

/// <summary>
/// One font file as raylib sees it. The file is opened once and mapped into memory; glyphs are
/// rasterised when first requested and packed into the glyph pages all faces share, so a new
/// character costs one glyph, not the whole atlas, and a line mixing faces draws from one page.
/// Texts are measured and drawn glyph by glyph as raylib's MeasureTextEx and DrawTextPro do, one
/// page at a time.
/// </summary>
internal sealed class RaylibFontFace : IDisposable
{
    /// <summary>Pixel size glyphs are rasterised at; texts are scaled from it.</summary>
    public const int AtlasSize = 64;

    /// <summary>A rasterised glyph: where it lies in which page, and raylib's metrics of it.</summary>
    private readonly record struct Glyph(int Page, Rectangle Source, int OffsetX, int OffsetY, int AdvanceX);

    private readonly TrueTypeCharacterMap? _map;
    private readonly MappedFile? _file;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly List<int> _pending = new();
    private readonly RaylibGlyphPages _pages;

    public RaylibFontFace(string path, string name, RaylibGlyphPages pages)
    {
        _pages = pages;
        Path = path;
        Name = name;
        try { _file = MappedFile.Open(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Fail(e is FileNotFoundException or DirectoryNotFoundException ? "file not found" : e.Message);
            return;
        }
        _map = TrueTypeCharacterMap.Read(_file.Memory, out var error);
        if (error != null) Fail(error);
    }

    public string Name { get; }

    public string Path { get; }

    /// <summary>Why the file cannot be used, or null.</summary>
    public string? Error { get; private set; }

    public bool Usable => Error == null;

    public bool Has(int codepoint) => Usable && _map!.Has(codepoint);

    /// <summary>Asks for a code point to be rasterised before the next text is measured or drawn.</summary>
    public void Request(int codepoint)
    {
        if (!_glyphs.ContainsKey(codepoint) && !_pending.Contains(codepoint)) _pending.Add(codepoint);
    }

    /// <summary>Width of <paramref name="text"/> (no line breaks) at <paramref name="fontSize"/>, as raylib's MeasureTextEx gives it.</summary>
    public float Measure(string text, float fontSize)
    {
        Rasterise();
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!_glyphs.TryGetValue(rune.Value, out var g)) continue;
            width += g.AdvanceX > 0 ? g.AdvanceX : g.Source.Width + g.OffsetX;
        }
        return width * fontSize / AtlasSize;
    }

    /// <summary>
    /// Draws the glyphs of <paramref name="text"/> (no line breaks) that lie on glyph page
    /// <paramref name="page"/>, rotated about <paramref name="pivot"/>, the text's top-left corner
    /// at -<paramref name="origin"/> from it (raylib's DrawTextPro, one page at a time).
    /// </summary>
    public void Draw(string text, int page, V2 pivot, V2 origin, float rotation, float fontSize, Raylib_cs.Color tint)
    {
        Rasterise();
        if (!Usable || page >= _pages.Count) return;
        var scale = fontSize / AtlasSize;
        var texture = _pages[page];
        Rlgl.PushMatrix();
        Rlgl.Translatef(pivot.X, pivot.Y, 0f);
        Rlgl.Rotatef(rotation, 0f, 0f, 1f);
        Rlgl.Translatef(-origin.X, -origin.Y, 0f);
        var x = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!_glyphs.TryGetValue(rune.Value, out var g)) continue;
            if (g.Page == page && Inked(g, rune.Value))
            {
                const float pad = RaylibGlyphPages.Padding;
                var source = new Rectangle(g.Source.X - pad, g.Source.Y - pad, g.Source.Width + 2 * pad, g.Source.Height + 2 * pad);
                var target = new Rectangle(x + (g.OffsetX - pad) * scale, (g.OffsetY - pad) * scale, source.Width * scale, source.Height * scale);
                Rl.DrawTexturePro(texture, source, target, V2.Zero, 0f, tint);
            }
            x += (g.AdvanceX == 0 ? g.Source.Width : g.AdvanceX) * scale;
        }
        Rlgl.PopMatrix();
    }

    /// <summary>The glyph pages <paramref name="text"/> draws from, as bits (page i: bit i), rasterising what it lacks.</summary>
    public ulong PagesOf(string text)
    {
        Rasterise();
        var pages = 0UL;
        foreach (var rune in text.EnumerateRunes())
            if (_glyphs.TryGetValue(rune.Value, out var g) && Inked(g, rune.Value)) pages |= 1UL << g.Page;
        return pages;
    }

    // raylib draws no quad for blanks.
    private static bool Inked(in Glyph g, int codepoint) => codepoint != ' ' && codepoint != '\t' && g.Source.Width > 0 && g.Source.Height > 0;

    public void Dispose() => ((IDisposable?)_file)?.Dispose();

    // The requested glyphs not rasterised yet, in one pass over the file.
    private unsafe void Rasterise()
    {
        if (_pending.Count == 0 || !Usable) return;
        var codepoints = _pending.ToArray();
        _pending.Clear();
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints)
            glyphs = Rl.LoadFontData(_file!.Pointer, _file.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            Fail("raylib could not rasterise it");
            return;
        }
        for (var i = 0; i < codepoints.Length; i++)
        {
            var g = glyphs[i];
            var image = g.Image;
            if (!_pages.TryAdd((byte*)image.Data, image.Width, image.Height, out var page, out var x, out var y))
            {
                Debug.LogWarning($"Font '{Name}': glyph U+{codepoints[i]:X4} finds no room in the glyph pages; it is left out");
                continue;
            }
            _glyphs[codepoints[i]] = new Glyph(page, new Rectangle(x, y, image.Width, image.Height), g.OffsetX, g.OffsetY, g.AdvanceX);
        }
        Rl.UnloadFontData(glyphs, codepoints.Length);
    }

    private void Fail(string error)
    {
        Error = error;
        Debug.LogError($"Font '{Name}' failed to load from {Path}: {error}; its characters are drawn with the fallback fonts");
    }
}
