using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Finora.Engine.Raylib;

/// <summary>
/// GPU pages the font faces' glyph images are packed into as they are rasterised: shelves of one
/// page after another, a new page when the last one is full. Pages are white with the glyph
/// coverage as alpha (what raylib's own font atlas holds), and glyphs keep
/// <see cref="Padding"/> empty texels on every side so filtering never reads a neighbour.
/// </summary>
internal sealed class RaylibGlyphPages : IDisposable
{
    public const int PageSize = 1024;

    /// <summary>Pages past this many are not made (a text's pages are a bit set).</summary>
    public const int MaxPages = 64;

    /// <summary>Empty texels around each glyph (raylib's own atlas padding).</summary>
    public const int Padding = 4;

    private sealed class Page
    {
        public RlTexture Gpu;
        public int ShelfY, ShelfHeight, CursorX;
    }

    private readonly List<Page> _pages = new();
    private byte[] _pixels = Array.Empty<byte>();

    public int Count => _pages.Count;

    /// <summary>What draws of page <paramref name="page"/> batch by.</summary>
    public object Key(int page) => _pages[page];

    /// <summary>The texture of page <paramref name="page"/>.</summary>
    public RlTexture this[int page] => _pages[page].Gpu;

    /// <summary>
    /// Places a glyph image of one coverage byte per texel and uploads it; false when it is larger
    /// than a page or all <see cref="MaxPages"/> are full. <paramref name="x"/>, <paramref name="y"/> is its top-left texel.
    /// </summary>
    public unsafe bool TryAdd(byte* coverage, int width, int height, out int page, out int x, out int y)
    {
        page = x = y = 0;
        int cw = width + 2 * Padding, ch = height + 2 * Padding;
        if (cw > PageSize || ch > PageSize) return false;
        if (_pages.Count == 0) _pages.Add(NewPage());
        var p = _pages[^1];
        if (p.CursorX + cw > PageSize)
        {
            p.ShelfY += p.ShelfHeight;
            p.ShelfHeight = 0;
            p.CursorX = 0;
        }
        if (p.ShelfY + ch > PageSize)
        {
            if (_pages.Count == MaxPages) return false;
            _pages.Add(p = NewPage());
        }
        page = _pages.Count - 1;
        x = p.CursorX + Padding;
        y = p.ShelfY + Padding;
        p.CursorX += cw;
        p.ShelfHeight = Math.Max(p.ShelfHeight, ch);
        if (width == 0 || height == 0 || coverage == null) return true;

        var size = width * height * 2;
        if (_pixels.Length < size) _pixels = new byte[size];
        for (var i = 0; i < width * height; i++)
        {
            _pixels[2 * i] = 255;
            _pixels[2 * i + 1] = coverage[i];
        }
        fixed (byte* data = _pixels) Rl.UpdateTextureRec(p.Gpu, new Rectangle(x, y, width, height), data);
        return true;
    }

    // Blank (white, transparent) pixels from native memory freed at once, as the sprite atlas does.
    private static unsafe Page NewPage()
    {
        var data = NativeMemory.Alloc(PageSize * PageSize * 2);
        try
        {
            new Span<ushort>(data, PageSize * PageSize).Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
            var image = new Raylib_cs.Image { Data = data, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var gpu = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return new Page { Gpu = gpu };
        }
        finally { NativeMemory.Free(data); }
    }

    public void Dispose()
    {
        foreach (var p in _pages) Rl.UnloadTexture(p.Gpu);
        _pages.Clear();
    }
}
