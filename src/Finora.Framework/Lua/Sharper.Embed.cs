using Finora.Engine;

namespace Pelo;

/// <summary>Script-name helpers of the loader: aliases and the embedded-script index.</summary>
public static partial class Sharper
{
    /// <summary>Resource path of the embedded-script index among the built-in resources.</summary>
    internal const string EmbedIndexPath = "VIZ/embed_files.txt";

    /// <summary>Value every entry of the embedded-script map carries.</summary>
    internal const string EmbedMarker = "embed";

    /// <summary><paramref name="name"/> with every "Assets/" removed.</summary>
    public static string GetLuaAlias(string name) => name.Replace("Assets/", "", StringComparison.Ordinal);

    /// <summary>
    /// Reads the embedded-script index: every line ending in a line feed is an entry, taken as is;
    /// a final line without one is not. A missing index gives an empty map.
    /// </summary>
    public static Dictionary<string, string> GenEmbedLuaFileList()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var index = Resources.Load<TextAsset>(EmbedIndexPath);
        if (index == null) return map;

        var text = index.text;
        var start = 0;
        for (var end = text.IndexOf('\n'); end >= 0; end = text.IndexOf('\n', start))
        {
            map.TryAdd(text[start..end], EmbedMarker);
            start = end + 1;
        }
        return map;
    }
}
