using System.Text;

namespace Finora.Content.Sources;

/// <summary>
/// The framework configuration written into the player: the game's own file, and for a release
/// build the same keys with debug mode off and enciphered script bundles on.
/// </summary>
internal sealed class FrameworkConfigSource
{
    /// <summary>Keys a release build sets, in the order they are appended when the game's file lacks them.</summary>
    public static readonly IReadOnlyList<(string Key, string Value)> ReleaseKeys =
    [
        ("DebugMode", "false"),
        ("LuaBundleMode", "true"),
        ("LuaEncryptAssetBundle", "true"),
    ];

    private FrameworkConfigSource(string text, bool encryptScripts, bool scrambleBundles)
    {
        Text = text;
        EncryptScripts = encryptScripts;
        ScrambleBundles = scrambleBundles;
    }

    /// <summary>The file's text as written.</summary>
    public string Text { get; }

    /// <summary>
    /// Whether the script bundle is written as the AES container: the file's "LuaEncryptAssetBundle"
    /// when it has one, else the framework's compiled-in switch (which the player does not take from the file).
    /// </summary>
    public bool EncryptScripts { get; }

    /// <summary>
    /// Whether the asset bundles are written stream-scrambled (encode type "ER", which the launch
    /// scene uses when <c>AppConst.EncryptAssetBundle</c> is on): the file's "EncryptAssetBundle", else the compiled-in switch.
    /// </summary>
    public bool ScrambleBundles { get; }

    public static FrameworkConfigSource Build(string sourcePath, bool release)
    {
        // A game without its own file gets the one the player would read for it in debug mode.
        var source = File.Exists(sourcePath) ? File.ReadAllText(sourcePath) : Pelo.FrameworkConfig.DefaultFileText;
        var text = release ? ForRelease(source) : source;
        var ini = new Pelo.INIFile(text);
        return new FrameworkConfigSource(text,
            Switch(ini, "LuaEncryptAssetBundle", Pelo.AppConst.LuaEncryptAssetBundle, sourcePath),
            Switch(ini, "EncryptAssetBundle", Pelo.AppConst.EncryptAssetBundle, sourcePath));
    }

    private static bool Switch(Pelo.INIFile ini, string key, bool compiledIn, string sourcePath)
    {
        try
        {
            return ini.GetBool(key, compiledIn);
        }
        catch (FormatException)
        {
            throw new ContentBuildException($"{key} in {sourcePath} is not true or false: \"{ini.GetString(key, "")}\"");
        }
    }

    /// <summary>The game's keys in their order with the release keys replaced or appended; comments of the source dropped.</summary>
    private static string ForRelease(string source)
    {
        var pending = ReleaseKeys.ToDictionary(k => k.Key, k => k.Value, StringComparer.Ordinal);
        var result = new StringBuilder("; Release configuration written by Finora.Content from the game's FrameworkConfig.ini.\n");
        foreach (var raw in source.Replace("\r\n", "\n").Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith(';') || line.StartsWith("//", StringComparison.Ordinal)) continue;
            var equals = line.IndexOf('=');
            var key = equals > 0 ? line[..equals].Trim() : "";
            if (pending.Remove(key, out var value)) line = key + "=" + value;
            else if (ReleaseKeys.Any(k => k.Key == key)) continue; // a repeated release key: the first one stands
            result.Append(line).Append('\n');
        }
        foreach (var (key, value) in ReleaseKeys)
        {
            if (pending.ContainsKey(key)) result.Append(key).Append('=').Append(value).Append('\n');
        }
        return result.ToString();
    }
}
