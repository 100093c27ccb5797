using Finora.Engine;
using Pelo;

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
    /// bundle (an empty "list.txt": a game without a login page); false (logged) when there is no built content
    /// for the platform being run.
    /// </summary>
    public static bool TryLoad(string? contentFolder = null)
    {
        var folder = Path.GetFullPath(contentFolder ?? DefaultContentFolder);
        Application.contentPath = folder;
        var package = PlatformPackage();
        if (!File.Exists(package))
        {
            Debug.LogError($"Release boot: no built content for {Application.platform} in {folder} (missing {package}); build the client to write it");
            return false;
        }
        Debug.Log($"Release boot from {folder}" + (Util.IsAndroid() ? $" and the package {package}" : ""));
        var list = new FileInfo(Path.Combine(folder, "StreamingAssets", BuildConst.listFileName));
        if (list.Exists && list.Length > 0) LaunchScene.Load();
        else
        {
            Debug.Log("Release boot: the content has no login bundle; booting \"Main\" without the launch scene");
            MainScene.Load();
        }
        return true;
    }

    /// <summary>What the platform reads its packaged files from: the archive on Android, else the bundle list of its framework data folder.</summary>
    private static string PlatformPackage() =>
        Util.IsAndroid() ? Application.packageArchivePath : Util.DataPath + BuildConst.fileListName;
}
