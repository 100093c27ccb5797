namespace Finora.Content.Sources;

/// <summary>Finds every ".lua" file under the game folder.</summary>
internal static class ScriptSources
{
    public const string EntryScript = "Main";

    /// <summary>
    /// All scripts in ordinal name order. Hidden folders and the output folder (when it lies inside
    /// the game folder) are left out; two files mapping to one name and a missing "Main.lua" are errors.
    /// </summary>
    public static IReadOnlyList<ScriptSource> Scan(string gameFolder, string outputFolder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameFolder));
        var output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder)) + Path.DirectorySeparatorChar;
        var scripts = new SortedDictionary<string, ScriptSource>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
        {
            if (path.StartsWith(output, StringComparison.Ordinal)) continue;
            var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (relative.Split('/').Any(segment => segment.StartsWith('.'))) continue;
            var name = Pelo.Sharper.GetLuaAlias(relative[..^".lua".Length]);
            if (scripts.TryGetValue(name, out var other))
                throw new ContentBuildException($"two scripts map to the name \"{name}\": {other.FullPath} and {path}");
            scripts.Add(name, new ScriptSource(name, path));
        }
        if (!scripts.ContainsKey(EntryScript))
            throw new ContentBuildException($"the game folder has no {EntryScript}.lua: {root}");
        return scripts.Values.ToList();
    }
}
