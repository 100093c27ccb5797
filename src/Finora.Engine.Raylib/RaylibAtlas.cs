using System.Runtime.InteropServices;
using Raylib_cs;
using Finora.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Finora.Engine.Assets.Texture2D;

namespace Finora.Engine.Raylib;

/// <summary>
/// Small sprite textures packed into shared GPU pages, so sprites of different textures draw in
/// one batch. Each texture keeps a one-texel border of its own opposite edges (what the wrapping
/// standalone texture would sample there), so filtering at a sprite's edge reads exactly what it
/// read before. Space is packed in shelves and never reclaimed: once the pages are full, further
/// textures stay standalone.
/// </summary>
internal sealed class RaylibAtlas : IDisposable
{
    public const int PageSize = 1024;

    public const int MaxPages = 4;

    private sealed class Page
    {
        public RlTexture Gpu;
        public int ShelfY, ShelfHeight, CursorX;
    }

    /// <summary>Where a texture lives in the atlas.</summary>
    public sealed class Entry
    {
        public int Page = -1;
        public int X, Y, Width, Height, Version;
    }

    private readonly List<Page> _pages = new();
    private byte[] _padded = Array.Empty<byte>();

    public int PageCount => _pages.Count;

    /// <summary>What sprites of <paramref name="texture"/> batch by: its page once placed, else the texture.</summary>
    public object BatchKey(Texture2D texture, Entry? entry) => entry is { Page: >= 0 } e && e.Width == texture.width && e.Height == texture.height ? _pages[e.Page] : texture;

    /// <summary>
    /// The page and the texture's top-left texel in it, current with its pixels; false when the
    /// texture is too large or no page has room (draw it standalone).
    /// </summary>
    public bool TryGet(Texture2D texture, ref Entry? entry, out RlTexture page, out int x, out int y)
    {
        page = default;
        x = y = 0;
        if (!SpriteAtlas.Fits(texture)) return false;
        var w = texture.width;
        var h = texture.height;
        if (entry is null || entry.Width != w || entry.Height != h)
        {
            if (entry is { Page: < 0 }) return false; // found no room before
            entry = Place(w, h);
            if (entry.Page < 0) return false;
            Upload(texture, entry);
        }
        else if (entry.Version != texture.Version) Upload(texture, entry);
        page = _pages[entry.Page].Gpu;
        x = entry.X + 1;
        y = entry.Y + 1;
        return true;
    }

    private Entry Place(int w, int h)
    {
        var entry = new Entry { Width = w, Height = h };
        var pw = w + 2;
        var ph = h + 2;
        for (var i = 0; i <= _pages.Count && i < MaxPages; i++)
        {
            if (i == _pages.Count) _pages.Add(NewPage());
            var p = _pages[i];
            if (p.CursorX + pw > PageSize)
            {
                p.ShelfY += p.ShelfHeight;
                p.ShelfHeight = 0;
                p.CursorX = 0;
            }
            if (p.ShelfY + ph > PageSize) continue;
            entry.Page = i;
            entry.X = p.CursorX;
            entry.Y = p.ShelfY;
            p.CursorX += pw;
            p.ShelfHeight = Math.Max(p.ShelfHeight, ph);
            return entry;
        }
        return entry;
    }

    // The blank pixels come from native memory freed at once: a managed array of this size would
    // stay in the large object heap until a full collection, which a running game may never make.
    private static unsafe Page NewPage()
    {
        var data = NativeMemory.AllocZeroed(PageSize * PageSize * 4);
        try
        {
            var image = new Raylib_cs.Image { Data = data, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Rl.LoadTextureFromImage(image);
            Rl.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return new Page { Gpu = gpu };
        }
        finally { NativeMemory.Free(data); }
    }

    // The texture with a border of its opposite edges around it, written into its place.
    private unsafe void Upload(Texture2D texture, Entry entry)
    {
        entry.Version = texture.Version;
        int w = entry.Width, h = entry.Height, pw = w + 2, ph = h + 2;
        if (_padded.Length < pw * ph * 4) _padded = new byte[pw * ph * 4];
        var src = texture.Pixels;
        for (var py = 0; py < ph; py++)
        {
            var sy = (py - 1 + h) % h;
            for (var px = 0; px < pw; px++)
            {
                var sx = (px - 1 + w) % w;
                var s = (sy * w + sx) * 4;
                var d = (py * pw + px) * 4;
                _padded[d] = src[s];
                _padded[d + 1] = src[s + 1];
                _padded[d + 2] = src[s + 2];
                _padded[d + 3] = src[s + 3];
            }
        }
        fixed (byte* data = _padded) Rl.UpdateTextureRec(_pages[entry.Page].Gpu, new Rectangle(entry.X, entry.Y, pw, ph), data);
    }

    public void Dispose()
    {
        foreach (var p in _pages) Rl.UnloadTexture(p.Gpu);
        _pages.Clear();
    }
}
