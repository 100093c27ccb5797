using System.Collections;
using Finora.Engine;
using Finora.Lua;
using Object = Finora.Engine.Object;

namespace Pelo;

/// <summary>The bundle side of the loader: mounted script bundles.</summary>
public partial class LuaLoader
{
    /// <summary>The engine's standard bundle file extension, which mount names drop.</summary>
    internal const string ScriptBundleExtension = AssetBundle.Extension;

    private const int PlainBundleTimeout = 30;
    private const int EncryptedBundleTimeout = 10;

    /// <summary>Mounted script bundles by mount name.</summary>
    public readonly Dictionary<string, AssetBundle> zipMap = new();

    /// <summary>Script bundles of the bundle list by listed name: only a bundle listed here, with its size and MD5, is mounted.</summary>
    public readonly Dictionary<string, ListedBundle> listedBundles = new();

    /// <summary>Mounts a bundle under a name, replacing (not unloading) any bundle mounted there.</summary>
    public void AddSearchBundle(string name, AssetBundle bundle) => zipMap[name] = bundle;

    /// <summary>Unmounts and unloads, with its loaded objects, the bundle mounted under a name.</summary>
    public void RemoveSearchBundle(string name)
    {
        if (!zipMap.Remove(name, out var bundle)) return;
        if (!Object.IsNull(bundle)) bundle.Unload(true);
    }

    /// <summary>The bytes of a script from the mounted bundles, or null.</summary>
    public byte[]? ReadZipFile(string fileName)
    {
        AssetBundle? bundle;
        string assetName;
        var mainBundle = Sharper.RequireLua(fileName, out var fixFileName);
        if (mainBundle != null)
        {
            zipMap.TryGetValue(mainBundle, out bundle);
            assetName = fixFileName;
        }
        else
        {
            var (mount, file) = SplitBundleName(fileName);
            if (!file.EndsWith(".lua", StringComparison.Ordinal)) file += ".lua";
            assetName = file + ".bytes";
            zipMap.TryGetValue(mount, out bundle);
        }
        if (Object.IsNull(bundle)) return null;

        var asset = bundle!.LoadAsset<TextAsset>(assetName);
        if (asset is null)
        {
            Debug.Log("ReadZipFile>>>" + assetName);
            return null;
        }
        var bytes = asset.bytes;
        Object.DestroyImmediate(asset);
        return bytes;
    }

    /// <summary>Reads one plain script bundle from the data folder and mounts it.</summary>
    public IEnumerator AddBundle(string bundleName)
    {
        var path = Util.DataPath + bundleName.ToLowerInvariant();
        Debug.Log("AddBundle>>>" + path);
        var read = new PackagedRead(path, PlainBundleTimeout);
        yield return read.Run();
        if (read.Bytes is not { Length: > 0 })
        {
            Debug.Log("AddBundle>>>Not Exists>>>" + path);
            yield break;
        }
        if (!MatchesList("AddBundle", bundleName, path, read.Bytes)) yield break;
        var key = bundleName.ToLowerInvariant();
        RemoveSearchBundle(key);
        var bundle = AssetBundle.LoadFromMemory(read.Bytes);
        if (bundle != null) AddSearchBundle(MountName(bundleName), bundle);
    }

    /// <summary>Reads one enciphered script bundle (persistent copy first) and mounts it.</summary>
    public IEnumerator AddBundleWithDecrypt(string bundleName)
    {
        var lower = bundleName.ToLowerInvariant();
        byte[]? bytes = null;
        var path = Application.persistentDataPath + "/" + AppConst.AppName.ToLowerInvariant() + "/" + lower;
        if (File.Exists(path))
        {
            Debug.Log("AddBundleWithDecrypt>>1>" + path);
            bytes = PackagedRead.ReadFileOrNull(path);
        }
        else
        {
            path = Util.DataPath + lower;
            var read = new PackagedRead(path, EncryptedBundleTimeout);
            yield return read.Run();
            bytes = read.Bytes;
            Debug.Log("AddBundleWithDecrypt>>2>" + path);
        }
        if (bytes is not { Length: > 0 })
        {
            Debug.Log("AddBundleWithDecrypt>>>Not Exists>>>" + path);
            yield break;
        }
        if (!MatchesList("AddBundleWithDecrypt", bundleName, path, bytes)) yield break;

        AssetBundle? bundle = null;
        try
        {
            var plain = AES.Decrypt(bytes, Sharper.GetTheKey(""));
            RemoveSearchBundle(lower);
            bundle = AssetBundle.LoadFromMemory(plain);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            // A damaged or wrongly keyed bundle is reported below like one that does not load.
            Debug.LogWarning("AddBundleWithDecrypt: " + e.Message);
        }
        if (bundle != null)
        {
            var mount = MountName(bundleName);
            Debug.Log("jm " + mount + "成功");
            AddSearchBundle(mount.ToLowerInvariant(), bundle);
        }
        else
        {
            Debug.LogError("jm" + bundleName + "失败");
        }
    }

    /// <summary>Unloads every mounted bundle with its objects, then releases the loader.</summary>
    public override void Dispose()
    {
        if (LuaFileLoader.HasInstance && ReferenceEquals(LuaFileLoader.Instance, this))
        {
            foreach (var bundle in zipMap.Values)
            {
                if (!Object.IsNull(bundle)) bundle.Unload(true);
            }
            zipMap.Clear();
        }
        base.Dispose();
    }

    /// <summary>True when the bytes read are the file the bundle list describes; otherwise logs why the bundle is refused.</summary>
    private bool MatchesList(string step, string bundleName, string path, byte[] bytes)
    {
        var why = listedBundles.TryGetValue(bundleName, out var listed) ? listed.Mismatch(bytes) : "it is not in " + BuildConst.fileListName;
        if (why is null) return true;
        Debug.LogError(step + ">>>refused>>>" + path + ": " + why);
        return false;
    }

    /// <summary>
    /// Mount name and file part under the directory-bundle convention: "lua" for a name without
    /// folder, "lua_" + the folder lower-cased with "/" as "_" for one with.
    /// </summary>
    internal static (string Bundle, string File) SplitBundleName(string name)
    {
        var slash = name.LastIndexOf('/');
        if (slash <= 0) return ("lua", name);
        return ("lua_" + name[..slash].ToLowerInvariant().Replace('/', '_'), name[(slash + 1)..]);
    }

    /// <summary>The bundle name without "lua/" and the bundle extension, lower-cased.</summary>
    private static string MountName(string bundleName) =>
        bundleName.Replace("lua/", "").Replace(ScriptBundleExtension, "").ToLowerInvariant();
}
