using System.Security.Cryptography;
using System.Text;
using Finora.Engine;
using Pelo;

namespace Finora.Client;

/// <summary>
/// Boots a game folder given with --game: in debug mode the engine reads the folder itself; with --release its
/// content is first built by Finora.Content into a cache folder of its own, which is then booted like the
/// client's built content.
/// </summary>
internal static class GameFolderBoot
{
    /// <summary>Exit code when the game's content could not be built.</summary>
    public const int ContentBuildFailed = 6;

    /// <summary>
    /// Debug boot from the folder, through the launch scene when the game has a login page ("LoginMain" among
    /// its bundle sources), else straight into "Main". A game without a StreamingAssets folder gets the default framework configuration.
    /// </summary>
    public static void LoadFromSource(string gameFolder)
    {
        if (!Directory.Exists(Path.Combine(gameFolder, "StreamingAssets")))
        {
            var defaults = Path.Combine(Application.temporaryCachePath, "default-streaming-assets");
            var config = Path.Combine(defaults, AppConst.AppName.ToLowerInvariant(), BuildConst.FrameworkConfig);
            Directory.CreateDirectory(Path.GetDirectoryName(config)!);
            File.WriteAllText(config, FrameworkConfig.DefaultFileText);
            Application.streamingAssetsPath = defaults;
            Debug.Log($"Game folder {gameFolder} has no StreamingAssets: default framework configuration from {config}");
        }
        if (HasLoginPage(gameFolder)) LaunchScene.LoadFromSource(gameFolder);
        else MainScene.LoadFromSource(gameFolder);
    }

    private static bool HasLoginPage(string gameFolder)
    {
        var sources = Path.Combine(gameFolder, SourcePrefabs.SourceFolder);
        return Directory.Exists(sources) && Directory.EnumerateFiles(sources, "LoginMain" + SourcePrefabs.Suffix, SearchOption.AllDirectories).Any();
    }

    /// <summary>Release boot: builds the folder's content (incrementally), then boots it like the client's own; false (logged) when the build failed.</summary>
    public static bool TryLoadRelease(string gameFolder)
    {
        var output = ContentFolder(gameFolder);
        // The Android package goes where the engine looks for it: beside the content folder.
        var archive = Path.Combine(Path.GetDirectoryName(output)!, Application.PackageArchiveFileName);
        using var log = new StringWriter();
        using var errors = new StringWriter();
        var code = Content.ContentCommand.Run(["build", "--game", gameFolder, "--out", output, "--release", "--android-archive", archive], log, errors);
        foreach (var line in Lines(log)) Debug.Log(line);
        foreach (var line in Lines(errors)) Debug.LogError(line);
        if (code != 0)
        {
            Debug.LogError($"Release boot: the content of {gameFolder} could not be built (Finora.Content exit code {code})");
            return false;
        }
        return ReleaseBoot.TryLoad(output);
    }

    /// <summary>
    /// The content folder of a game folder: "content" in a cache folder of its own (which also holds its Android
    /// package), named after the game folder and told apart by a hash of its full path.
    /// </summary>
    public static string ContentFolder(string gameFolder)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(gameFolder)))[..12];
        return Path.Combine(Application.temporaryCachePath, "games", Path.GetFileName(gameFolder) + "-" + hash, ReleaseBoot.ContentFolderName);
    }

    private static string[] Lines(StringWriter writer) => writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
