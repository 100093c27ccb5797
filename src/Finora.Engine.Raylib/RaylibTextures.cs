using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Finora.Engine.Assets.Texture2D;
using Image = Raylib_cs.Image;

namespace Finora.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures: uploaded on first use, uploaded again when the texture's
/// <see cref="Texture2D.Version"/> changes, released when the engine texture is collected.
/// Sprites and meshes of small textures draw from the shared atlas pages instead (<see cref="TryGetAtlas"/>).
/// </summary>
internal sealed class RaylibTextures : IDisposable
{
    /// <summary>What the backend keeps in <see cref="Texture2D.BackendHandle"/>.</summary>
    private sealed class Slot
    {
        public required RaylibTextures Owner;
        public RlTexture Gpu;
        public bool Uploaded;
        public int Version;
        public int Width, Height;
        public RaylibAtlas.Entry? Atlas;
    }

    /// <summary>Frames between two looks for GPU copies of collected textures.</summary>
    public const int SweepInterval = 600;

    private readonly List<(WeakReference<Texture2D> Texture, Slot Slot)> _uploaded = new();
    private readonly RaylibAtlas _atlas = new();
    private int _framesSinceSweep;

    public int Count => _uploaded.Count;

    /// <summary>Atlas pages in use.</summary>
    public int AtlasPages => _atlas.PageCount;

    public RaylibTextures() => Resources.UnusedAssetsUnloading += SweepSoon;

    // The next frame's end looks for collected textures at once.
    private void SweepSoon() => _framesSinceSweep = SweepInterval - 1;

    /// <summary>The GPU texture for <paramref name="texture"/>, current with its pixels.</summary>
    public RlTexture Get(Texture2D texture)
    {
        var slot = SlotOf(texture);
        if (!slot.Uploaded)
        {
            slot.Version = texture.Version;
            Upload(texture, slot);
        }
        else if (slot.Version != texture.Version)
        {
            slot.Version = texture.Version;
            if (slot.Width == texture.width && slot.Height == texture.height) Update(texture, slot);
            else
            {
                Rl.UnloadTexture(slot.Gpu);
                Upload(texture, slot);
            }
        }
        return slot.Gpu;
    }

    /// <summary>
    /// The GPU texture a sprite of <paramref name="texture"/> draws from and where the texture's
    /// texel (0, 0) lies in it: an atlas page, or the texture's own copy at (0, 0).
    /// </summary>
    public RlTexture GetSprite(Texture2D texture, out int x, out int y) =>
        TryGetAtlas(texture, out var page, out x, out y) ? page : Get(texture);

    /// <summary>The atlas page holding <paramref name="texture"/> and its texel (0, 0) there; false when it is not in the atlas.</summary>
    public bool TryGetAtlas(Texture2D texture, out RlTexture page, out int x, out int y)
    {
        var slot = SlotOf(texture);
        return _atlas.TryGet(texture, ref slot.Atlas, out page, out x, out y);
    }

    /// <summary>What sprites of <paramref name="texture"/> batch by (its atlas page, or itself).</summary>
    public object SpriteBatchKey(Texture2D texture) =>
        texture.BackendHandle is Slot slot && slot.Owner == this ? _atlas.BatchKey(texture, slot.Atlas) : texture;

    // A handle left by another (closed) backend belongs to a dead GL context: start over.
    private Slot SlotOf(Texture2D texture)
    {
        if (texture.BackendHandle is Slot slot && slot.Owner == this) return slot;
        slot = new Slot { Owner = this };
        texture.BackendHandle = slot;
        _uploaded.Add((new WeakReference<Texture2D>(texture), slot));
        return slot;
    }

    /// <summary>Called once per frame; now and then frees GPU copies of collected textures.</summary>
    public void EndFrame()
    {
        if (++_framesSinceSweep < SweepInterval) return;
        _framesSinceSweep = 0;
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (_uploaded[i].Texture.TryGetTarget(out _)) continue;
            if (_uploaded[i].Slot.Uploaded) Rl.UnloadTexture(_uploaded[i].Slot.Gpu);
            _uploaded.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        Resources.UnusedAssetsUnloading -= SweepSoon;
        foreach (var (texture, slot) in _uploaded)
        {
            if (slot.Uploaded) Rl.UnloadTexture(slot.Gpu);
            if (texture.TryGetTarget(out var t) && t.BackendHandle == slot) t.BackendHandle = null;
        }
        _uploaded.Clear();
        _atlas.Dispose();
    }

    private static unsafe void Upload(Texture2D texture, Slot slot)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            slot.Gpu = Rl.LoadTextureFromImage(image);
        }
        slot.Uploaded = true;
        slot.Width = texture.width;
        slot.Height = texture.height;
        Rl.SetTextureFilter(slot.Gpu, TextureFilter.Bilinear);
    }

    private static unsafe void Update(Texture2D texture, Slot slot)
    {
        fixed (byte* pixels = texture.Pixels) Rl.UpdateTexture(slot.Gpu, pixels);
    }
}
