namespace Finora.Engine.Web;

/// <summary>
/// Writes the body to a file. The bytes go to "&lt;path&gt;.part" and replace the file only when
/// the request succeeds, so a failed or aborted download never leaves a truncated file behind.
/// </summary>
public class DownloadHandlerFile : DownloadHandler
{
    private readonly string _path;
    private FileStream? _stream;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = Path.GetFullPath(path);
    }

    /// <summary>The file the body is written to.</summary>
    public string path => _path;

    /// <summary>When false, a failed or aborted download keeps its partial bytes in "&lt;path&gt;.part".</summary>
    public bool removeFileOnAbort { get; set; } = true;

    private string PartPath => _path + ".part";

    protected internal override void ReceiveData(ReadOnlySpan<byte> chunk) => Open().Write(chunk);

    protected internal override void CompleteContent()
    {
        Open().Flush(flushToDisk: true);
        _stream!.Dispose();
        _stream = null;
        File.Move(PartPath, _path, overwrite: true);
    }

    protected internal override void Abandon()
    {
        _stream?.Dispose();
        _stream = null;
        if (!removeFileOnAbort) return;
        try { File.Delete(PartPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"DownloadHandlerFile could not remove {PartPath}: {e.Message}");
        }
    }

    public override void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
        base.Dispose();
    }

    // Opened on the first chunk (or at completion for an empty body), so an empty answer still makes a file.
    private FileStream Open()
    {
        if (_stream != null) return _stream;
        var directory = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        return _stream = new FileStream(PartPath, FileMode.Create, FileAccess.Write, FileShare.Read);
    }
}
