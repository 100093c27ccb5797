using System.IO.Compression;
using System.Text.Json;

namespace Finora.Engine;

/// <summary>A parsed bundle archive: the manifest and every asset entry's bytes, read off the main thread.</summary>
internal sealed class BundleArchive
{
    private BundleArchive(BundleManifest manifest, Dictionary<string, byte[]> entries)
    {
        Manifest = manifest;
        Entries = entries;
    }

    public BundleManifest Manifest { get; }

    public Dictionary<string, byte[]> Entries { get; }

    /// <summary>Reads the archive; null with a reason when it is not a valid bundle.</summary>
    public static BundleArchive? TryRead(Stream stream, out string? error)
    {
        try
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            var manifestEntry = zip.GetEntry(BundleManifest.EntryName);
            if (manifestEntry is null)
            {
                error = "no " + BundleManifest.EntryName;
                return null;
            }
            BundleManifest? manifest;
            using (var s = manifestEntry.Open()) manifest = JsonSerializer.Deserialize<BundleManifest>(s, BundleManifest.Json);
            if (manifest is null || string.IsNullOrEmpty(manifest.Name))
            {
                error = "manifest without a bundle name";
                return null;
            }
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var asset in manifest.Assets)
            {
                var entry = zip.GetEntry(asset.Entry);
                if (entry is null)
                {
                    error = $"asset {asset.Name} names the missing entry {asset.Entry}";
                    return null;
                }
                if (entries.ContainsKey(asset.Entry)) continue;
                using var s = entry.Open();
                var bytes = new byte[entry.Length];
                s.ReadExactly(bytes);
                entries[asset.Entry] = bytes;
            }
            error = null;
            return new BundleArchive(manifest, entries);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }
}
