using Pelo;

namespace Finora.Content;

/// <summary>
/// Where the player looks for each built file, relative to the data folder. On the desktop player
/// the framework data folder (<see cref="Util.DataPath"/>) is "StreamingAssets/" and the two
/// configuration files sit in its "pelou/" folder; the Android package keeps all of them in
/// "assets/pelou/", its framework data folder.
/// </summary>
internal static class ContentLayout
{
    public const string StreamingAssets = "StreamingAssets";

    /// <summary>The framework folder name: the lower-case application name.</summary>
    public static string AppFolder => AppConst.AppName.ToLowerInvariant();

    /// <summary>A file of the framework data folder (bundles, "files.txt", "list.txt").</summary>
    public static string DataFile(string name) => StreamingAssets + "/" + name;

    /// <summary>A packaged configuration file ("FrameworkConfig.ini", "GameConfig.ini").</summary>
    public static string ConfigFile(string name) => StreamingAssets + "/" + AppFolder + "/" + name;

    public static string FrameworkConfig => ConfigFile(BuildConst.FrameworkConfig);
    public static string GameConfig => ConfigFile(BuildConst.UpdateConfig);
    public static string FileList => DataFile(BuildConst.fileListName);

    /// <summary>The signature of "files.txt" beside it, written by signed builds.</summary>
    public static string FileListSignature => FileList + ListingSignature.Suffix;
    public static string ListFile => DataFile(BuildConst.listFileName);

    /// <summary>The embedded-script index among the built-in resources.</summary>
    public const string EmbedIndex = "Resources/VIZ/embed_files.txt";

    /// <summary>The source of the game's framework configuration, relative to the game folder.</summary>
    public static string SourceFrameworkConfig => ConfigFile(BuildConst.FrameworkConfig);

    public static string SourceGameConfig => ConfigFile(BuildConst.UpdateConfig);

    /// <summary>Folder of the asset-bundle sources, relative to the game folder; one bundle per subfolder.</summary>
    public const string ContentSources = "Content";

    /// <summary>Name of the incremental state file in the output folder.</summary>
    public const string StateFile = "content-state.json";

    /// <summary>The archive entry of a file of the data folder, or null for files the package does not carry.</summary>
    public static string? ArchiveEntry(string relativePath)
    {
        var prefix = StreamingAssets + "/";
        if (!relativePath.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = relativePath[prefix.Length..];
        var appPrefix = AppFolder + "/";
        if (rest.StartsWith(appPrefix, StringComparison.Ordinal)) rest = rest[appPrefix.Length..];
        return "assets/" + AppFolder + "/" + rest;
    }
}
