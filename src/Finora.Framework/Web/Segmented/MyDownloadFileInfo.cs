namespace Pelo;

/// <summary>The split of a download as recorded in its info file, so that an interrupted download can resume.</summary>
public struct MyDownloadFileInfo
{
    public int threadCount;

    /// <summary>Resource length in bytes.</summary>
    public int size;

    public string savePath;

    /// <summary>The server's "Content-MD5" when the download was set up.</summary>
    public string version;

    /// <summary>The URL.</summary>
    public string downloadpath;
}
