using Finora.Engine;

namespace Finora.Client;

/// <summary>
/// Release boot: the engine content folder becomes the content built beside the executable
/// ("content", written by the build), whose configuration turns bundle mode on and debug mode off,
/// so the scripts come from the enciphered script bundle and the login page from its bundle. Then loads the scene "Launch".
/// </summary>
internal static class ReleaseBoot
{
    /// <summary>Exit code when the built content folder is missing.</summary>
    public const int ContentMissing = 4;

    public const string ContentFolderName = "content";

    /// <summary>The content folder the client's build writes.</summary>
    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, ContentFolderName);

    /// <summary>
    /// Points the engine at the built content and loads "Launch", or "Main" when the content has no login
    /// bundle (an empty "list.txt": a game without a login page); false (logged) when there is no built content.
    /// </summary>
    public static bool TryLoad(string? contentFolder = null)
    {
        var folder = Path.GetFullPath(contentFolder ?? DefaultContentFolder);
        var fileList = Path.Combine(folder, "StreamingAssets", Pelo.BuildConst.fileListName);
        if (!File.Exists(fileList))
        {
            Debug.LogError($"Release boot: no built content in {folder} (missing {fileList}); build the client to write it");
            return false;
        }
        Application.contentPath = folder;
        Debug.Log($"Release boot from {folder}");
        var list = new FileInfo(Path.Combine(folder, "StreamingAssets", Pelo.BuildConst.listFileName));
        if (list.Exists && list.Length > 0) Pelo.LaunchScene.Load();
        else
        {
            Debug.Log("Release boot: the content has no login bundle; booting \"Main\" without the launch scene");
            Pelo.MainScene.Load();
        }
        return true;
    }
}
