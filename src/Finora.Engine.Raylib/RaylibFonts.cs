using System.Text;

namespace Finora.Engine.Raylib;

/// <summary>
/// Fonts for text commands. raylib draws each string with one font and has no fallback, so every
/// character is drawn with the first font of a chain that has it: the command's font, then the
/// default Latin font, then the CJK fallback font. A font file that cannot be used is reported once.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    /// <summary>Latin, Greek and Cyrillic glyphs (Debian's fonts-dejavu-core).</summary>
    public const string LatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>CJK glyphs (Debian's fonts-droid-fallback); it has no Latin letters.</summary>
    public const string CjkFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>A piece of a line drawn with one face (null: raylib's built-in font, when no face is usable).</summary>
    public readonly record struct Run(string Text, RaylibFontFace? Face);

    private readonly Dictionary<string, RaylibFontFace> _faces = new();
    private readonly RaylibGlyphPages _pages = new();
    private readonly Dictionary<(string Path, string Line), Run[]> _layouts = new();
    private readonly List<Run> _runs = new();
    private readonly StringBuilder _piece = new();

    /// <summary>What draws of glyph page <paramref name="page"/> batch by.</summary>
    public object PageKey(int page) => _pages.Key(page);

    /// <summary>The runs one line of text (no line breaks) is drawn in, cached per font and line.</summary>
    public Run[] Layout(Font? font, string line)
    {
        var key = (font?.Path ?? LatinFontPath, line);
        if (_layouts.TryGetValue(key, out var cached)) return cached;
        if (_layouts.Count >= 1024) _layouts.Clear(); // texts that change every frame must not pile up

        var chain = Chain(font);
        _runs.Clear();
        _piece.Clear();
        RaylibFontFace? current = null;
        foreach (var rune in line.EnumerateRunes())
        {
            var face = Pick(chain, rune.Value);
            face?.Request(rune.Value);
            if (_piece.Length > 0 && face != current) Flush(current);
            current = face;
            _piece.Append(rune.ToString());
        }
        if (_piece.Length > 0) Flush(current);
        var runs = _runs.ToArray();
        _layouts[key] = runs;
        return runs;
    }

    public void Dispose()
    {
        foreach (var face in _faces.Values) face.Dispose();
        _faces.Clear();
        _pages.Dispose();
        _layouts.Clear();
    }

    private void Flush(RaylibFontFace? face)
    {
        _runs.Add(new Run(_piece.ToString(), face));
        _piece.Clear();
    }

    private List<RaylibFontFace> Chain(Font? font)
    {
        var chain = new List<RaylibFontFace>(3);
        if (font != null) Add(font.Path, font.name);
        Add(LatinFontPath, "default Latin");
        Add(CjkFontPath, "CJK fallback");
        return chain;

        void Add(string path, string name)
        {
            if (!_faces.TryGetValue(path, out var face)) _faces[path] = face = new RaylibFontFace(path, name, _pages);
            if (face.Usable && !chain.Contains(face)) chain.Add(face);
        }
    }

    // The first face with a glyph; otherwise the first usable face (it draws its missing-glyph box).
    private static RaylibFontFace? Pick(List<RaylibFontFace> chain, int codepoint)
    {
        foreach (var face in chain)
            if (face.Has(codepoint)) return face;
        return chain.Count > 0 ? chain[0] : null;
    }
}
