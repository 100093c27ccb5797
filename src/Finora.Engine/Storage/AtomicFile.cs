namespace Finora.Engine.Storage;

/// <summary>
/// Replaces a file so that readers see the old content or the new one, never a mix: the new
/// bytes go to a temporary file beside it, are flushed to the disk, then renamed over the target.
/// Each write has a temporary file of its own, so writers in two processes sharing a folder never touch
/// each other's: the last rename wins and neither fails.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files ("name.pid.random.tmp"); a leftover one is an interrupted write and is never read.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Opens the temporary file for writing; tests put a failing or recording file stream here.</summary>
    internal static Func<string, FileStream> OpenTemp { get; set; } = DefaultOpenTemp;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var temp = TempPathFor(path);
        try
        {
            using (var stream = OpenTemp(temp))
            {
                stream.Write(bytes);
                // Without this the rename can reach the disk before the data, and a power cut leaves an empty target.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text, System.Text.Encoding encoding) =>
        WriteAllBytes(path, encoding.GetBytes(text));

    /// <summary>A temporary name beside <paramref name="path"/> no other writer uses: the process id and a random part.</summary>
    internal static string TempPathFor(string path) =>
        $"{path}.{Environment.ProcessId}.{Random.Shared.Next():x8}{TempSuffix}";

    // A stray temporary file is harmless (it is never read); the original failure is what matters.
    private static void TryDelete(string temp)
    {
        try { File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static FileStream DefaultOpenTemp(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
}
