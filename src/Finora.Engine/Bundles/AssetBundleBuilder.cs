using System.IO.Compression;
using System.Text.Json;

namespace Finora.Engine.Bundles;

/// <summary>Writes bundle archives that <see cref="AssetBundle"/> reads: used by the content build and by tests.</summary>
public sealed class AssetBundleBuilder
{
    private readonly BundleManifest _manifest;
    /// <summary>
    /// Holds the caller's arrays themselves, so a change to one before writing ends up in the
    /// archive.
    /// </summary>
    private readonly List<(string Entry, byte[] Bytes)> _entries = new();

    public AssetBundleBuilder(string bundleName, params string[] dependencies)
    {
        if (string.IsNullOrEmpty(bundleName)) throw new ArgumentException("a bundle needs a name", nameof(bundleName));
        _manifest = new BundleManifest { Name = bundleName, Dependencies = dependencies.ToList() };
    }

    public AssetBundleBuilder AddTextAsset(string assetName, byte[] bytes) => Add(assetName, "TextAsset", bytes);

    public AssetBundleBuilder AddTexture(string assetName, byte[] png) => Add(assetName, "Texture2D", png);

    /// <summary>A sprite over a PNG; rect in texture pixels from the bottom-left, pivot normalised, nine-slice border (left, bottom, right, top) in pixels.</summary>
    public AssetBundleBuilder AddSprite(string assetName, byte[] png, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 1f, Vector4? border = null)
    {
        Add(assetName, "Sprite", png);
        // Add has just appended this sprite, so the last asset is the one to complete. Geometry
        // left null is omitted from the JSON, and the decoder then uses its defaults.
        var entry = _manifest.Assets[^1];
        if (rect is { } r) entry.Rect = [r.x, r.y, r.width, r.height];
        if (pivot is { } p) entry.Pivot = [p.x, p.y];
        if (border is { } b) entry.Border = [b.x, b.y, b.z, b.w];
        entry.PixelsPerUnit = pixelsPerUnit;
        return this;
    }

    /// <summary>A font given as the bytes of its .ttf or .otf file.</summary>
    public AssetBundleBuilder AddFont(string assetName, byte[] fontFile) => Add(assetName, "Font", fontFile);

    /// <summary>A prefab given as the scene serializer's JSON document.</summary>
    public AssetBundleBuilder AddPrefab(string assetName, byte[] json) => Add(assetName, "GameObject", json);

    /// <summary>An animation clip given as its JSON document (see <see cref="Animation.AnimationClipDocument"/>).</summary>
    public AssetBundleBuilder AddAnimationClip(string assetName, byte[] json) => Add(assetName, "AnimationClip", json);

    public byte[] Build()
    {
        using var output = new MemoryStream();
        // WriteTo must return before the bytes are copied, because disposing its ZipArchive writes
        // the central directory that readers need.
        WriteTo(output);
        return output.ToArray();
    }

    public void WriteTo(Stream output)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        // A ZipArchive in create mode allows one open entry at a time, so this stream is closed
        // before the loop opens the next.
        using (var s = zip.CreateEntry(BundleManifest.EntryName).Open())
        {
            JsonSerializer.Serialize(s, _manifest, BundleManifest.Json);
        }
        foreach (var (entry, bytes) in _entries)
        {
            using var s = zip.CreateEntry(entry, CompressionLevel.Fastest).Open();
            s.Write(bytes);
        }
    }

    private AssetBundleBuilder Add(string assetName, string type, byte[] bytes)
    {
        if (string.IsNullOrEmpty(assetName)) throw new ArgumentException("an asset needs a name", nameof(assetName));
        if (_manifest.Assets.Any(a => a.Name == assetName)) throw new ArgumentException($"the asset {assetName} is already in the bundle", nameof(assetName));
        // The entry name comes from the position, not the asset name: the first asset gets
        // "assets/0", the second "assets/1". Entries are only ever appended, so no number repeats.
        var entry = "assets/" + _entries.Count;
        _entries.Add((entry, bytes));
        _manifest.Assets.Add(new BundleAssetEntry { Name = assetName, Type = type, Entry = entry });
        return this;
    }
}
