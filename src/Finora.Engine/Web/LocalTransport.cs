/*
 * Serves local files and ZIP entries to WebRequest in the shape of an HTTP answer. Both read
 * methods check the verb, open a stream and pass it to ServeAsync, which copies the body to the
 * download handler and returns status 200 with a Content-Length header. Problems with the address,
 * verb or archive are thrown as WebConnectionException, which WebRequest.RunAsync reports as a
 * connection error.
 */
using System.IO.Compression;

namespace Finora.Engine.Web;

/// <summary>
/// file:// addresses and jar:file://&lt;archive&gt;!/&lt;entry&gt; addresses (an entry of a ZIP package
/// archive, the way an Android player reads its streaming assets). Only GET and HEAD apply.
/// </summary>
internal static class LocalTransport
{
    public static async Task<WebResponse> ReadFileAsync(WebRequest request, Uri uri, CancellationToken token)
    {
        RequireReadMethod(request);
        var path = uri.LocalPath;
        if (!File.Exists(path)) throw new WebConnectionException($"Cannot open file: {path}");
        // A buffer size of 1 turns off the stream's own buffering.
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        return await ServeAsync(request, stream, stream.Length, token).ConfigureAwait(false);
    }

    public static async Task<WebResponse> ReadJarAsync(WebRequest request, string url, CancellationToken token)
    {
        RequireReadMethod(request);
        var (archivePath, entryName) = ParseJar(url);
        if (!File.Exists(archivePath)) throw new WebConnectionException($"Cannot open package archive: {archivePath}");
        using var archive = OpenArchive(archivePath);
        var entry = archive.GetEntry(entryName) ?? throw new WebConnectionException($"No entry \"{entryName}\" in package archive {archivePath}");
        await using var stream = entry.Open();
        // The entry's uncompressed length, which matches the bytes its stream yields, so progress
        // ends at 1.
        return await ServeAsync(request, stream, entry.Length, token).ConfigureAwait(false);
    }

    /// <summary>
    /// Splits "jar:file://&lt;archive&gt;!/&lt;entry&gt;" into the archive's file path and the entry name
    /// (unescaped, repeated slashes folded, since addresses are often joined by string concatenation).
    /// </summary>
    internal static (string ArchivePath, string EntryName) ParseJar(string url)
    {
        const string prefix = "jar:";
        // The first "!/" is the split point, so the archive path cannot contain one itself.
        var bang = url.IndexOf("!/", StringComparison.Ordinal);
        if (!url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || bang < 0) throw new WebConnectionException($"Invalid jar address: {url}");
        var archiveUrl = url[prefix.Length..bang];
        if (!Uri.TryCreate(archiveUrl, UriKind.Absolute, out var archiveUri) || !archiveUri.IsFile) throw new WebConnectionException($"Invalid jar address: {url}");
        var entry = Uri.UnescapeDataString(url[(bang + 2)..]);
        while (entry.Contains("//", StringComparison.Ordinal)) entry = entry.Replace("//", "/", StringComparison.Ordinal);
        return (archiveUri.LocalPath, entry.TrimStart('/'));
    }

    private static ZipArchive OpenArchive(string path)
    {
        // InvalidDataException is not an IOException, so without this translation RunAsync would
        // report a data processing error.
        try { return ZipFile.OpenRead(path); }
        catch (InvalidDataException e) { throw new WebConnectionException($"Package archive {path} is not a ZIP file: {e.Message}"); }
    }

    private static async Task<WebResponse> ServeAsync(WebRequest request, Stream stream, long length, CancellationToken token)
    {
        var headers = WebResponse.NewHeaders();
        headers["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // HEAD still gets the Content-Length header, but the download handler receives no bytes.
        if (request.method != WebRequest.kHttpVerbHEAD)
            await BodyPump.CopyAsync(stream, request.downloadHandler, length, request.ReportDownloaded, token).ConfigureAwait(false);
        return new WebResponse(200, "OK", headers);
    }

    private static void RequireReadMethod(WebRequest request)
    {
        if (request.method is not (WebRequest.kHttpVerbGET or WebRequest.kHttpVerbHEAD))
            throw new WebConnectionException($"{request.method} is not supported for local addresses: {request.url}");
    }
}
