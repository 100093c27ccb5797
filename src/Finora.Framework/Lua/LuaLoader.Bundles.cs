namespace Pelo;

/// <summary>The bundle side of the loader: mounted script bundles.</summary>
public partial class LuaLoader
{
    /// <summary>The engine's standard bundle file extension, which mount names drop.</summary>
    internal const string ScriptBundleExtension = ".bundle";

    /// <summary>
    /// The bytes of a script from the mounted bundles. No bundle is mounted yet, so this finds
    /// nothing and the binding layer reports the missing file.
    /// </summary>
    public byte[]? ReadZipFile(string fileName) => null;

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
}
