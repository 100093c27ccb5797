namespace Pelo;

/// <summary>One requested segmented download: source, target file, number of parts and the progress function.</summary>
public sealed class LoadData
{
    public string url = "";

    /// <summary>Receives the overall progress on the main thread, then one final 1 or -1.</summary>
    public Action<float>? pressFunc;

    /// <summary>Full path of the target file.</summary>
    public string savePath = "";

    public int threadCount;
}
