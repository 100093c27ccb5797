/*
 * Keeps the Base64 MD5 of files by full path and hashes again only when the length or write time
 * differs from the stored entry.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Finora.DevServer.Http;

/// <summary>Base64 MD5 of served files, computed once per file version (length and write time).</summary>
internal sealed class FileDigestCache
{
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Digest)> _digests = new();

    public string Get(FileInfo file)
    {
        // FileInfo caches its metadata, so without this a changed file could still match its old
        // entry.
        file.Refresh();
        if (_digests.TryGetValue(file.FullName, out var known) && known.Length == file.Length && known.Written == file.LastWriteTimeUtc)
            return known.Digest;
        string digest;
        using (var stream = file.OpenRead()) digest = Convert.ToBase64String(MD5.HashData(stream));
        _digests[file.FullName] = (file.Length, file.LastWriteTimeUtc, digest);
        return digest;
    }

    /// <summary>
    /// For rewrites that may leave length and write time unchanged.
    /// </summary>
    public void Forget(string fullPath) => _digests.TryRemove(fullPath, out _);
}
