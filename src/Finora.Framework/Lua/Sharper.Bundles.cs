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

    /// <summary>Set once the log has said that lists are unsigned, so it says so once per process.</summary>
    internal static bool UnsignedListNoticed;

    /// <summary>
    /// Reads "files.txt" and mounts every script bundle it lists, in order. With a listing public
    /// key configured, a list whose signature ("files.txt.sig") is missing or does not verify
    /// mounts nothing; each bundle must match its listed size and MD5 to be mounted.
    /// </summary>
    public static IEnumerator AddLuaBundles(LuaLoader loader)
    {
        var extension = BuildConst.ABExt[nameof(NameBy.Lua)];
        var listPath = Util.DataPath + BuildConst.fileListName;
        Debug.Log("AddBundle>>>" + listPath);
        var read = new PackagedRead(listPath, ListTimeout);
        yield return read.Run();
        if (read.Bytes is null) yield break;

        if (ListingSignature.Required)
        {
            var signature = new PackagedRead(listPath + ListingSignature.Suffix, ListTimeout);
            yield return signature.Run();
            if (!ListingSignature.Verify(read.Bytes, signature.Bytes, ListingSignature.PublicKey!))
            {
                var why = !ListingSignature.IsPublicKey(ListingSignature.PublicKey!) ? "the listing public key (" + ListingSignature.PublicKeyVariable + ") is not an Ed25519 public key"
                    : signature.Bytes is null ? "no signature file " + BuildConst.fileListName + ListingSignature.Suffix
                    : "its signature does not verify";
                Debug.LogError("AddBundle>>>refused>>>" + listPath + ": " + why + "; no script bundle is mounted");
                yield break;
            }
        }
        else if (!UnsignedListNoticed)
        {
            UnsignedListNoticed = true;
            Debug.LogWarning("AddBundle>>>" + BuildConst.fileListName + " is unsigned: no listing public key is set (" + ListingSignature.PublicKeyVariable + "); script bundles are checked against it, the list itself is not");
        }

        var text = TextAsset.DecodeUtf8(read.Bytes);
        var start = 0;
        for (var end = text.IndexOf('\n'); end >= 0; start = end + 1, end = text.IndexOf('\n', start))
        {
            var listed = ListedBundle.Parse(text[start..end]);
            var name = listed.Name;
            var dot = name.LastIndexOf('.');
            if (dot < 0 || name[dot..] != extension) continue;
            if (!BundlePath.IsSafeRelative(name))
            {
                Debug.LogError("AddBundle>>>refused>>>" + name);
                continue;
            }
            loader.listedBundles[name] = listed;
            yield return AppConst.LuaEncryptAssetBundle ? loader.AddBundleWithDecrypt(name) : loader.AddBundle(name);
            abnames.TryAdd(name, name);
        }
    }
}
