using Finora.Engine;

namespace Pelo;

/// <summary>Bundle, scene and editor-only members of the decryption facade.</summary>
public static partial class Helper
{
    /// <summary>Reads an AES-container bundle file, decrypts it with the data key and opens the bundle from memory.</summary>
    public static AssetBundle? AssetBundleFromStream(string path) =>
        AssetBundle.LoadFromStream(new MemoryStream(AES.Decrypt(File.ReadAllBytes(path), Sharper.GetTheKey(""))));

    /// <summary>Reads a stream-scrambled bundle file, unscrambles it with the stream key and opens the bundle from memory.</summary>
    public static AssetBundle? AssetBundleFromStream(string path, string key) =>
        AssetBundle.LoadFromStream(GetDecryptFromStream(path, key));

    /// <summary>Background read, then on the main thread: unscramble, open the bundle, hand it to the action.</summary>
    public static void AssetBundleFromStreamAsync(string path, string key, Action<AssetBundle?> action) =>
        FileReadAsync(path, bytes => action(AssetBundle.LoadFromStream(new MemoryStream(ABStream.Decrypt(bytes, Sharper.GetTheOneKey(""))))));

    /// <summary>A loaded bundle of that exact name, else the bundle file under the persistent "Bundle" folder, loaded as is.</summary>
    public static AssetBundle? SlowLoadAssetBundle(string abName)
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (string.Equals(bundle.name, abName, StringComparison.Ordinal)) return bundle;
        }
        if (!BundlePath.IsSafeRelative(abName))
        {
            Debug.LogError("SlowLoadAssetBundle: refused " + abName);
            return null;
        }
        var path = string.Format("{0}/{1}/{2}/{3}", Application.persistentDataPath, "Bundle", PlatformString(), abName)
            .Replace("\\", "/").Replace("//", "/");
        return AssetBundle.LoadFromFile(path);
    }

    /// <summary>Loads the named scene in place of the current one.</summary>
    public static void LoadScene(string sceneName) => SceneManager.LoadScene(sceneName);

    /// <summary>File existence, only in debug mode inside the Windows editor; false everywhere else.</summary>
    public static bool IsFileExists(string fullpath) =>
        AppConst.DebugMode && Application.platform == RuntimePlatform.WindowsEditor && File.Exists(fullpath);

    /// <summary>Files under a folder matching a filter, searching subfolders, only in debug mode inside the Windows or macOS editor.</summary>
    public static string[]? GetFileList(string path, string filter)
    {
        if (!AppConst.DebugMode) return null;
        if (Application.platform is not (RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor)) return null;
        return Directory.GetFiles(path, filter, SearchOption.AllDirectories);
    }
}
