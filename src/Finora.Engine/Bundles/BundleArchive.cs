using System.IO.Compression;
using System.Text.Json;

namespace Finora.Engine;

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

    /// <summary>The bytes of one asset entry; null with a log line when the archive cannot be read.</summary>
    public byte[]? ReadEntry(string name)
    {
        lock (_gate)
        {
            try
            {
                var entry = _zip.GetEntry(name)!;
                using var s = entry.Open();
                var bytes = new byte[entry.Length];
                s.ReadExactly(bytes);
                return bytes;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException or EndOfStreamException)
            {
                Debug.LogError($"AssetBundle: {Manifest.Name}: entry {name} could not be read: {e.Message}");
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
        using (var s = manifestEntry.Open()) manifest = JsonSerializer.Deserialize<BundleManifest>(s, BundleManifest.Json);
        if (manifest is null || string.IsNullOrEmpty(manifest.Name)) return "manifest without a bundle name";
        foreach (var asset in manifest.Assets)
        {
            if (zip.GetEntry(asset.Entry) is null) return $"asset {asset.Name} names the missing entry {asset.Entry}";
        }
        return null;
    }
}
