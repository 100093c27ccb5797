using System.IO.Compression;
using System.Text.Json;

namespace Finora.Engine.Bundles;

/// <summary>
/// An open bundle archive: the manifest is read at once, asset entries only when an asset is
/// loaded, so opening a large bundle costs the manifest alone. Holds its stream until disposed.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly object _gate = new();
    private readonly ZipArchive _zip;
    private readonly Stream _stream;

    private BundleArchive(BundleManifest manifest, ZipArchive zip, Stream stream)
    {
        Manifest = manifest;
        _zip = zip;
        _stream = stream;
    }

    public BundleManifest Manifest { get; }

    /// <summary>Opens the archive over <paramref name="stream"/> (taken over); null with a reason when it is not a valid bundle.</summary>
    public static BundleArchive? TryOpen(Stream stream, out string? error)
    {
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            error = Validate(zip, out var manifest);
            if (error is null) return new BundleArchive(manifest!, zip, stream);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
        }
        zip?.Dispose();
        stream.Dispose();
        return null;
    }

    /// <summary>The bytes of one asset's entry; null with a log line when the archive cannot be read or the entry is refused.</summary>
    public byte[]? ReadEntry(BundleAssetEntry asset)
    {
        var name = asset.Entry;
        lock (_gate)
        {
            try
            {
                var bytes = Inflate(_zip.GetEntry(name)!, out var refusal);
                if (refusal is not null) Debug.LogError($"AssetBundle: {Manifest.Name}: asset {asset.Name} (entry {name}) refused: {refusal}");
                return bytes;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException or EndOfStreamException)
            {
                Debug.LogError($"AssetBundle: {Manifest.Name}: asset {asset.Name} (entry {name}) could not be read: {e.Message}");
                return null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _zip.Dispose();
            _stream.Dispose();
        }
    }

    private static string? Validate(ZipArchive zip, out BundleManifest? manifest)
    {
        manifest = null;
        var manifestEntry = zip.GetEntry(BundleManifest.EntryName);
        if (manifestEntry is null) return "no " + BundleManifest.EntryName;
        var json = Inflate(manifestEntry, out var refusal);
        if (json is null) return BundleManifest.EntryName + " refused: " + refusal;
        manifest = JsonSerializer.Deserialize<BundleManifest>(json, BundleManifest.Json);
        if (manifest is null || string.IsNullOrEmpty(manifest.Name)) return "manifest without a bundle name";
        foreach (var asset in manifest.Assets)
        {
            if (zip.GetEntry(asset.Entry) is null) return $"asset {asset.Name} names the missing entry {asset.Entry}";
        }
        var declared = DeclaredTotal(manifestEntry, manifest, zip);
        if (declared > AssetBundle.MaxBundleSize)
            return $"its entries declare {declared} bytes together, more than the bundle limit of {AssetBundle.MaxBundleSize}";
        return null;
    }

    /// <summary>What inflating the manifest and every asset entry once can take: each readable entry's declared size, counted once.</summary>
    private static long DeclaredTotal(ZipArchiveEntry manifestEntry, BundleManifest manifest, ZipArchive zip)
    {
        var total = manifestEntry.Length;
        foreach (var name in manifest.Assets.Select(a => a.Entry).Distinct(StringComparer.Ordinal))
        {
            var length = zip.GetEntry(name)!.Length;
            if (length <= AssetBundle.MaxEntrySize) total += length;
        }
        return total;
    }

    /// <summary>
    /// Inflates an entry, counting bytes as they come: null with the reason when the declared size
    /// or the bytes actually inflated pass <see cref="AssetBundle.MaxEntrySize"/>, or when the
    /// entry holds another number of bytes than it declares. The declared size is never trusted
    /// for an allocation.
    /// </summary>
    private static byte[]? Inflate(ZipArchiveEntry entry, out string? refusal)
    {
        var limit = AssetBundle.MaxEntrySize;
        var declared = entry.Length;
        if (declared > limit)
        {
            refusal = $"declares {declared} bytes, more than the limit of {limit}";
            return null;
        }
        using var source = entry.Open();
        using var inflated = new MemoryStream((int)Math.Min(declared, InitialBuffer));
        var chunk = new byte[ChunkSize];
        int read;
        while ((read = source.Read(chunk, 0, (int)Math.Min(chunk.Length, declared + 1 - inflated.Length))) > 0)
        {
            inflated.Write(chunk, 0, read);
            if (inflated.Length > declared)
            {
                refusal = $"inflates past its declared {declared} bytes";
                return null;
            }
        }
        if (inflated.Length != declared)
        {
            refusal = $"holds {inflated.Length} bytes but declares {declared}";
            return null;
        }
        refusal = null;
        return inflated.Length == inflated.Capacity ? inflated.GetBuffer() : inflated.ToArray();
    }

    private const int ChunkSize = 81920;
    private const int InitialBuffer = 1 << 20;
}
