using Finora.Engine;

namespace Pelo;

/// <summary>Folders and platform checks every loader of the framework relies on.</summary>
public static partial class Util
{
    private static string AppNameLower => AppConst.AppName.ToLowerInvariant();

    /// <summary>True when running as the Android player.</summary>
    public static bool IsAndroid() => Application.platform == RuntimePlatform.Android;

    public static bool IsiOS() => false;

    public static bool IsOpenHarmony() => false;

    /// <summary>The framework data folder, ending in "/"; on Android inside the package, read by web request.</summary>
    public static string DataPath
    {
        get
        {
            var platform = Application.platform;
            if (Application.isMobilePlatform || platform == RuntimePlatform.WindowsEditor)
                return Application.streamingAssetsPath + "/" + AppNameLower + "/";
            if (platform != RuntimePlatform.OSXEditor)
                return Application.dataPath + "/StreamingAssets/";
            if (AppConst.DebugMode)
            {
                var dataPath = Application.dataPath;
                return dataPath[..(dataPath.LastIndexOf('/') + 1)] + AppNameLower + "/";
            }
            return Application.streamingAssetsPath + "/" + AppNameLower + "/";
        }
    }

    /// <summary>The framework data folder as a file address.</summary>
    public static string GetRelativePath()
    {
        if (Application.isEditor)
            return "file://" + Directory.GetCurrentDirectory().Replace('\\', '/') + "/Assets/StreamingAssets/" + AppNameLower + "/";
        // No console platform is emulated, so "mobile or console" is the mobile check.
        if (Application.isMobilePlatform)
            return "file:///" + DataPath;
        return "file://" + Application.streamingAssetsPath + "/" + AppNameLower + "/";
    }

    /// <summary>The package's content folder.</summary>
    public static string AppContentPath() => Application.platform switch
    {
        RuntimePlatform.IPhonePlayer => Application.dataPath + "/Raw/",
        RuntimePlatform.Android => "jar:file://" + Application.dataPath + "!/assets/",
        _ => Application.dataPath + "/StreamingAssets/",
    };

    /// <summary>The folder of the given kind followed by "/" and <paramref name="_path"/>; empty text for an unknown kind.</summary>
    public static string GetPlatformPath(Vg_PlatformPathType _type, string _path)
    {
        var folder = _type switch
        {
            Vg_PlatformPathType.PPT_PersistentDataPath => Application.persistentDataPath,
            Vg_PlatformPathType.PPT_TemporaryCachePath => Application.temporaryCachePath,
            Vg_PlatformPathType.PPT_DataPath => Application.dataPath,
            Vg_PlatformPathType.PPT_StreamingPath or Vg_PlatformPathType.PPT_FileStreamingPath => Application.streamingAssetsPath,
            _ => null,
        };
        return folder == null ? "" : folder + "/" + _path;
    }

    public static string GetPlatformPath(string path) => path;

    /// <summary>The web-request address of a file in the Android package's assets.</summary>
    public static string GetVorkaWebRequestStreamingAssetsPath(string fileName) =>
        "jar:file://" + Application.dataPath + "!/assets/" + fileName;

    /// <summary><paramref name="path"/> as an absolute URI in canonical form; a rooted file path becomes a "file:///" address.</summary>
    public static string GetVorkaWebRequestUrl(string path) => new Uri(path, UriKind.Absolute).AbsoluteUri;

    public static string GetAssetsPathFromLua(string path) => path;

    /// <summary>True unless the engine reports the network as not reachable.</summary>
    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>True when the network is reachable through a local-area network.</summary>
    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
}
