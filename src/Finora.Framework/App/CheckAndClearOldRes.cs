using System.Collections;
using Finora.Engine;

namespace Pelo;

/// <summary>
/// Once per start, before downloaded resources are read: when the installed package's version name
/// differs from the one recorded at the last start, deletes what the old installation downloaded and
/// clears the persistent settings, so a new package never runs with an older one's resources or settings.
/// </summary>
public sealed class CheckAndClearOldRes
{
    /// <summary>Settings key of the version name recorded at the last start.</summary>
    public const string InstallAppVersionKey = "InstallAppVersion";

    private static CheckAndClearOldRes? _instance;

    public static CheckAndClearOldRes Instance => _instance ??= new CheckAndClearOldRes();

    /// <summary>The packaged game configuration: streaming assets + "/" + app name (lower case) + "/GameConfig.ini".</summary>
    public static string gameConfigPath => Application.streamingAssetsPath + "/" + AppConst.AppName.ToLowerInvariant() + "/" + BuildConst.UpdateConfig;

    /// <summary>The folder of downloaded resources that a new installation deletes.</summary>
    public static string DownloadFolder => Path.Combine(Application.persistentDataPath, AppConst.AppName.ToLowerInvariant());

    /// <summary>The cleanup frame task.</summary>
    public IEnumerator ClearOldRes()
    {
        var path = gameConfigPath;
        using var request = WebRequest.Get(path);
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Debug.LogError("文件[" + path + "]加载失败:" + request.error);
            yield break;
        }

        var versionName = new INIFile(request.downloadHandler?.text ?? "").GetString("VersionName", "");
        if (versionName == "")
        {
            Debug.Log("VersionName is null");
            yield break;
        }

        var installed = Settings.GetString(InstallAppVersionKey, "");
        if (installed == "")
        {
            Debug.Log("InstallAppVersion is null");
            Record(versionName);
        }
        else
        {
            Debug.Log("VersionName : " + versionName);
            Debug.Log("InstallAppVersion : " + installed);
            if (versionName != installed)
            {
                DeleteDownloads();
                Settings.DeleteAll();
                Record(versionName);
            }
        }
        yield return null;
    }

    /// <summary>True when <paramref name="folder"/> lies below <paramref name="root"/> and is not the root itself.</summary>
    internal static bool IsStrictlyInside(string folder, string root)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var parent = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        return full.StartsWith(parent + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static void Record(string versionName)
    {
        Settings.SetString(InstallAppVersionKey, versionName);
        Settings.Save();
    }

    // The folder is named by the app; it is deleted only when it lies strictly inside the persistent folder.
    private static void DeleteDownloads()
    {
        var folder = Path.GetFullPath(DownloadFolder);
        if (!IsStrictlyInside(folder, Application.persistentDataPath))
        {
            Debug.LogError("CheckAndClearOldRes: refused to delete " + folder + ": not inside the persistent folder " + Application.persistentDataPath);
            return;
        }
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("CheckAndClearOldRes: could not delete " + folder + ": " + e.Message);
        }
    }
}
