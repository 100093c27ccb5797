using System.Buffers.Binary;
using System.Text;

namespace Finora.Engine.Tests.Bundles;

/// <summary>Hostile bundles: a small asset "ok" beside an asset "big" that inflates past a limit or lies about its size.</summary>
internal static class BundleBombs
{
    /// <summary>A bundle with a small asset "ok" and an asset "big" of the given number of zero bytes (a few KB compressed).</summary>
    public static byte[] Bomb(int inflated) => new AssetBundleBuilder("bomb.bundle")
        .AddTextAsset("ok.txt", Encoding.UTF8.GetBytes("fine"))
        .AddTextAsset("big.txt", new byte[inflated])
        .Build();

    /// <summary>A bundle whose entry "big" holds 16 bytes but declares a larger uncompressed size in both of its ZIP headers.</summary>
    public static byte[] LyingSize(uint declared)
    {
        var zip = new AssetBundleBuilder("liar.bundle")
            .AddTextAsset("ok.txt", Encoding.UTF8.GetBytes("fine"))
            .AddTextAsset("big.txt", new byte[16])
            .Build();
        var name = Encoding.ASCII.GetBytes("assets/1");
        PatchHeaders(zip, 0x04034b50, 30, 26, 22, name, declared);
        PatchHeaders(zip, 0x02014b50, 46, 28, 24, name, declared);
        return zip;
    }

    /// <summary>A bundle whose "manifest.json" is padded with the given number of spaces.</summary>
    public static byte[] ManifestBomb(int padding)
    {
        using var output = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(BundleManifest.EntryName).Open();
            s.Write(Encoding.UTF8.GetBytes("{\"name\":\"padded.bundle\",\"assets\":[]}"));
            s.Write(Encoding.ASCII.GetBytes(new string(' ', padding)));
        }
        return output.ToArray();
    }

    /// <summary>Sets the uncompressed-size field of every header with that signature naming the entry.</summary>
    private static void PatchHeaders(byte[] zip, uint signature, int nameOffset, int nameLengthOffset, int sizeOffset, byte[] name, uint size)
    {
        var patched = 0;
        for (var i = 0; i + nameOffset + name.Length <= zip.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) != signature) continue;
            if (BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(i + nameLengthOffset)) != name.Length) continue;
            if (!zip.AsSpan(i + nameOffset, name.Length).SequenceEqual(name)) continue;
            BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + sizeOffset), size);
            patched++;
        }
        Assert.Equal(1, patched);
    }
}
