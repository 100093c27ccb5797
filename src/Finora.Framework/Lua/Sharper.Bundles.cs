using System.Collections;
using Finora.Engine;

namespace Pelo;

/// <summary>Reading the bundle list and mapping script names into the main script bundle.</summary>
public static partial class Sharper
{
    private const int ListTimeout = 30;

    /// <summary>Script bundles mounted from the bundle list, each mapped to itself; survives a Lua restart.</summary>
    public static readonly Dictionary<string, string> abnames = new();

    /// <summary>The main script bundle's file name: the (optionally hashed) base name + ".abl", lower-cased.</summary>
    public static string MainScriptBundleName()
    {
        var baseName = BuildConst.nameByHash ? CipherKeys.Md5Hex(BuildConst.abName1 + BuildConst.hashKey) : BuildConst.abName1;
        return (baseName + BuildConst.ABExt[nameof(NameBy.Lua)]).ToLowerInvariant();
    }

    /// <summary>Maps a script name into the main script bundle; returns the bundle's name, or null when it is not mounted.</summary>
    public static string? RequireLua(string fileName, out string fixFileName)
    {
        var key = MainScriptBundleName();
        if (abnames.TryGetValue(key, out var bundle))
        {
            // The entry script is asked for as "Main.lua": without dropping that ".lua" the asset
            // name would end in ".lua.lua.bytes" and no bundle could ever serve it.
            var name = GetLuaAlias(fileName);
            if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
            fixFileName = "Assets/" + BuildConst.luaTxtTempDirName + "/" + name + ".lua.bytes";
            return bundle;
        }
        fixFileName = fileName;
        return null;
    }

    /// <summary>Reads "files.txt" and mounts every script bundle it lists, in order.</summary>
    public static IEnumerator AddLuaBundles(LuaLoader loader)
    {
        var extension = BuildConst.ABExt[nameof(NameBy.Lua)];
        var listPath = Util.DataPath + BuildConst.fileListName;
        Debug.Log("AddBundle>>>" + listPath);
        var read = new PackagedRead(listPath, ListTimeout);
        yield return read.Run();
        if (read.Bytes is null) yield break;

        var text = TextAsset.DecodeUtf8(read.Bytes);
        var start = 0;
        for (var end = text.IndexOf('\n'); end >= 0; start = end + 1, end = text.IndexOf('\n', start))
        {
            var line = text[start..end];
            var bar = line.IndexOf('|');
            var name = bar >= 0 ? line[..bar] : line;
            var dot = name.LastIndexOf('.');
            if (dot < 0 || name[dot..] != extension) continue;
            if (!BundlePath.IsSafeRelative(name))
            {
                Debug.LogError("AddBundle>>>refused>>>" + name);
                continue;
            }
            yield return AppConst.LuaEncryptAssetBundle ? loader.AddBundleWithDecrypt(name) : loader.AddBundle(name);
            abnames.TryAdd(name, name);
        }
    }
}
