using Finora.Engine;
using Pelo;

namespace Finora.Content.Sources;

/// <summary>
/// Reads the asset-bundle sources: every subfolder of "Content/" is one bundle named after the
/// folder (lower case) with the engine's bundle extension; its files are the assets, "bundle.ini"
/// names the bundles it depends on (folder names, comma separated).
/// </summary>
internal static class BundleSources
{
    // These characters separate fields of "files.txt" and "list.txt"; a name must not hold them.
    private static readonly char[] ListSeparators = ['|', ':', ';', '[', ']', '{', '}', ',', '\n', '\r', '\t', ' '];

    /// <summary>The bundles in list order: each after the bundles it depends on, those without dependencies first.</summary>
    public static IReadOnlyList<BundleSource> Scan(string contentFolder)
    {
        if (!Directory.Exists(contentFolder)) return [];
        var sources = new Dictionary<string, BundleSource>(StringComparer.Ordinal);
        foreach (var folder in Directory.GetDirectories(contentFolder).Order(StringComparer.Ordinal))
        {
            var folderName = Path.GetFileName(folder);
            if (folderName.StartsWith('.')) continue;
            var source = Read(folder, folderName);
            sources.Add(source.FileName, source);
        }
        foreach (var source in sources.Values)
        {
            foreach (var dependency in source.Dependencies)
            {
                if (!sources.ContainsKey(dependency))
                    throw new ContentBuildException($"bundle {source.FileName} depends on {dependency}, which has no folder in {contentFolder}");
            }
        }
        return Order(sources);
    }

    /// <summary>The bundle file name of a folder name; refuses names that would leave the folder or break a list.</summary>
    public static string FileNameOf(string folderName, string context)
    {
        if (!BundlePath.IsSafeRelative(folderName) || folderName.Contains('/') || folderName.Contains('\\')
            || folderName.IndexOfAny(ListSeparators) >= 0 || folderName == ".")
            throw new ContentBuildException($"refused bundle name \"{folderName}\" ({context}): it must be a plain folder name without list separators");
        return folderName.ToLowerInvariant() + AssetBundle.Extension;
    }

    private static BundleSource Read(string folder, string folderName)
    {
        var fileName = FileNameOf(folderName, folder);
        var dependencies = new List<string>();
        var settings = Path.Combine(folder, BundleSource.SettingsFile);
        if (File.Exists(settings))
        {
            var ini = new INIFile(File.ReadAllText(settings));
            foreach (var name in ini.GetString("dependencies", "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var dependency = FileNameOf(name, settings);
                if (dependency == fileName) throw new ContentBuildException($"bundle {fileName} lists itself as a dependency in {settings}");
                if (!dependencies.Contains(dependency)) dependencies.Add(dependency);
            }
        }

        var assets = new List<BundleAsset>();
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(folder, path).Replace('\\', '/');
            if (relative == BundleSource.SettingsFile || relative.Split('/').Any(s => s.StartsWith('.'))) continue;
            if (relative.IndexOfAny(['{', '}', '\n', '\r']) >= 0)
                throw new ContentBuildException($"refused asset file name \"{relative}\" in {folder}: it would break the bundle list");
            var asset = BundleAsset.For(relative, path)!;
            if (assets.Any(a => string.Equals(a.Name, asset.Name, StringComparison.OrdinalIgnoreCase)))
                throw new ContentBuildException($"two files of {folder} make the asset {asset.Name}");
            assets.Add(asset);
        }
        if (assets.Count == 0) throw new ContentBuildException($"bundle folder {folder} has no assets");
        return new BundleSource(fileName, folder, dependencies, assets);
    }

    private static List<BundleSource> Order(Dictionary<string, BundleSource> sources)
    {
        var ordered = new List<BundleSource>();
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        void Visit(BundleSource source)
        {
            if (ordered.Contains(source)) return;
            if (!visiting.Add(source.FileName)) throw new ContentBuildException($"bundle dependencies form a cycle through {source.FileName}");
            foreach (var dependency in source.Dependencies) Visit(sources[dependency]);
            visiting.Remove(source.FileName);
            ordered.Add(source);
        }
        // Bundles without dependencies come first: a list reader that keeps the last dependency
        // line across sections then never sees a stale one.
        foreach (var source in sources.Values.Where(s => s.Dependencies.Count == 0)) Visit(source);
        foreach (var source in sources.Values) Visit(source);
        return ordered;
    }
}
