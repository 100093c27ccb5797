using Pelo;

namespace Finora.Content;

/// <summary>
/// Where the player looks for each built file, relative to the data folder. On the desktop player and
/// in the editor the framework data folder (<see cref="Util.DataPath"/>) is "StreamingAssets/" and the
/// two configuration files sit in its "pelou/" folder; the editor reads its framework configuration
/// from "PeloU/Config/". The Android package keeps all of them in "assets/pelou/", iOS in "Raw/pelou/":
/// there that folder is the framework data folder.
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

    /// <summary>The streaming-assets folder of the iOS player, beside the data folder's other content.</summary>
    public const string IosStreamingAssets = "Raw";

    /// <summary>The Android package's streaming-assets folder, inside its archive.</summary>
    public const string AndroidStreamingAssets = "assets";

    /// <summary>The framework configuration the editor reads, beside the framework folder.</summary>
    public static string EditorFrameworkConfig => Pelo.FrameworkConfig.EditorFolder + "/" + BuildConst.FrameworkConfig;

    /// <summary>The archive entry of a file of the data folder, or null for files the package does not carry.</summary>
    public static string? ArchiveEntry(string relativePath) => PackagedAs(relativePath, AndroidStreamingAssets);

    /// <summary>Where the iOS player reads a file of the data folder, or null for files its package does not carry.</summary>
    public static string? IosFile(string relativePath) => PackagedAs(relativePath, IosStreamingAssets);

    // A phone package keeps the configuration files and the framework data folder together in "<streaming>/pelou/".
    private static string? PackagedAs(string relativePath, string streamingAssets)
    {
        var prefix = StreamingAssets + "/";
        if (!relativePath.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = relativePath[prefix.Length..];
        var appPrefix = AppFolder + "/";
        if (rest.StartsWith(appPrefix, StringComparison.Ordinal)) rest = rest[appPrefix.Length..];
        return streamingAssets + "/" + AppFolder + "/" + rest;
    }
}
