using System.Text;
using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>
/// The process's script loader: serves script bytes from the override folder, embedded resources,
/// mounted script bundles or search-path folders, in an order set by the mode switches.
/// </summary>
public partial class LuaLoader : LuaFileLoader
{
    private const string OverrideFolderName = "Lua";
    private const string ProjectPrefix = "Finora/Lua";
    private static readonly string[] OverrideFolders = ["GameCore/", "CommonEx/", "Net/"];

    /// <summary>Bundle mode: scripts come from mounted bundles; copied from <see cref="AppConst.LuaBundleMode"/> by <see cref="Init"/>.</summary>
    public bool beZip;

    /// <summary>Entry names of the embedded scripts, each mapped to "embed".</summary>
    public readonly Dictionary<string, string> embedPaths;

    /// <summary>The override folder has been looked for.</summary>
    public bool hadCheckSDCard;

    /// <summary>The override folder exists.</summary>
    public bool haveLuaInSDCard;

    /// <summary>Creates the loader; it becomes the binding layer's single loader instance.</summary>
    public LuaLoader()
    {
        embedPaths = Sharper.GenEmbedLuaFileList();
    }

    /// <summary>Copies the bundle-mode switch.</summary>
    public void Init() => beZip = AppConst.LuaBundleMode;

    /// <summary>The bytes of a script, or null when no source has it.</summary>
    public override byte[]? ReadFile(string fileName)
    {
        if (AppConst.UseSDCardLua)
        {
            var overridden = ReadOverride(fileName);
            if (overridden != null) return overridden;
        }

        if (beZip) return ReadEmbedded(fileName) ?? ReadZipFile(fileName);

        if (!AppConst.DebugMode)
        {
            var embedded = ReadEmbedded(fileName);
            if (embedded != null) return embedded;
        }
        return base.ReadFile(fileName);
    }

    /// <summary>The search-path lines of the binding layer's "not found" error, plus the bundle hint in bundle mode.</summary>
    public override string? FindFileError(string fileName)
    {
        var text = base.FindFileError(fileName);
        if (text == null || !beZip) return text;
        var (bundle, file) = SplitBundleName(StripLuaExtension(fileName));
        return text + "\n\tno file '" + file + ".lua' in " + bundle + ScriptBundleExtension;
    }

    private byte[]? ReadOverride(string fileName)
    {
        var root = Application.persistentDataPath;
        if (!hadCheckSDCard)
        {
            haveLuaInSDCard = Directory.Exists(root + "/" + OverrideFolderName);
            hadCheckSDCard = true;
            Debug.Log("ReadFile " + fileName + " hadCheckSDCard == true! haveLuaInSDCard == " + (haveLuaInSDCard ? "True" : "False"));
        }
        Debug.Log("ReadFile Path:" + fileName);
        if (!haveLuaInSDCard) return null;

        string? candidate = null;
        if (fileName.StartsWith(ProjectPrefix, StringComparison.Ordinal))
            candidate = root + "/" + OverrideFolderName + fileName[ProjectPrefix.Length..] + ".lua";
        else if (OverrideFolders.Any(folder => fileName.StartsWith(folder, StringComparison.Ordinal)))
            candidate = root + "/" + OverrideFolderName + "/" + fileName + ".lua";

        return candidate != null && File.Exists(candidate) ? File.ReadAllBytes(candidate) : null;
    }

    private byte[]? ReadEmbedded(string fileName)
    {
        var entry = (fileName + ".lua.bytes").Replace(".lua.lua", ".lua", StringComparison.Ordinal);
        if (!embedPaths.ContainsKey(entry)) return null;

        var resourcePath = ("VIZ/" + fileName + ".lua").Replace(".lua.lua", ".lua", StringComparison.Ordinal);
        var asset = Resources.Load<TextAsset>(resourcePath);
        if (asset == null)
        {
            Debug.LogError("ReadFile \"" + fileName + "\" Error! (" + resourcePath + ")");
            return null;
        }
        return Encoding.UTF8.GetBytes(asset.text);
    }

    private static string StripLuaExtension(string name) =>
        name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
}
