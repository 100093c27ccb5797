using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlFont = Raylib_cs.Font;

namespace Finora.Engine.Raylib;

/// <summary>
/// One font file as raylib sees it: a glyph atlas of the code points requested so far,
/// rasterised again when new ones are requested.
/// </summary>
internal sealed class RaylibFontFace : IDisposable
{
    /// <summary>Pixel size the atlas is rasterised at; texts are scaled from it.</summary>
    public const int AtlasSize = 64;

    private readonly TrueTypeCharacterMap? _map;
    private readonly HashSet<int> _codepoints = new();
    private bool _dirty = true;
    private bool _loaded;

    public RaylibFontFace(string path, string name)
    {
        Path = path;
        Name = name;
        _map = TrueTypeCharacterMap.Read(path, out var error);
        if (error != null) Fail(error);
        // Always printable ASCII, even where the face lacks it: raylib's atlas packer overruns
        // its image when given only a few large glyphs.
        for (var c = 32; c < 127; c++) _codepoints.Add(c);
    }

    public string Name { get; }

    public string Path { get; }

    /// <summary>Why the file cannot be used, or null.</summary>
    public string? Error { get; private set; }

    public bool Usable => Error == null;

    public bool Has(int codepoint) => Usable && _map!.Has(codepoint);

    /// <summary>Asks for a code point to be in the atlas from the next <see cref="Atlas"/> on.</summary>
    public void Request(int codepoint)
    {
        if (_codepoints.Add(codepoint)) _dirty = true;
    }

    /// <summary>The atlas with every requested code point (rasterised again if needed),
    /// or raylib's built-in font once the file turned out unusable.</summary>
    public RlFont Atlas
    {
        get
        {
            if (_dirty && Usable) Load();
            return _loaded ? _atlas : Rl.GetFontDefault();
        }
    }

    private RlFont _atlas;

    public void Dispose()
    {
        if (_loaded) Rl.UnloadFont(_atlas);
        _loaded = false;
    }

    private void Load()
    {
        _dirty = false;
        var codepoints = _codepoints.ToArray();
        var atlas = Rl.LoadFontEx(Path, AtlasSize, codepoints, codepoints.Length);
        // raylib answers a failed load with its built-in font.
        if (atlas.GlyphCount <= 0 || atlas.Texture.Id == 0 || atlas.Texture.Id == Rl.GetFontDefault().Texture.Id)
        {
            Fail("raylib could not rasterise it");
            return;
        }
        if (_loaded)
        {
            // Queued draws still name the old atlas texture, whose id the driver may hand out again.
            Rlgl.DrawRenderBatchActive();
            Rl.UnloadFont(_atlas);
        }
        Rl.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        _atlas = atlas;
        _loaded = true;
    }

    private void Fail(string error)
    {
        Error = error;
        Debug.LogError($"Font '{Name}' failed to load from {Path}: {error}; its characters are drawn with the fallback fonts");
    }
}
