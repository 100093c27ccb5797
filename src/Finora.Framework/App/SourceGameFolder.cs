using System.Runtime.CompilerServices;
using Finora.Engine;

namespace Pelo;

/// <summary>Finds the sample game's source folder ("game" beside the solution) for development runs.</summary>
public static class SourceGameFolder
{
    public const string FolderName = "game";
    private const string SolutionFile = "Finora.sln";

    /// <summary>
    /// The first "game" folder beside a solution file, looking up from the executable, from the
    /// working folder, then from the checkout this assembly was built from (build output may live
    /// outside the repository).
    /// </summary>
    public static string Find()
    {
        var starts = new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory(), BuiltFromFolder() };
        foreach (var start in starts)
        {
            if (string.IsNullOrEmpty(start) || !Directory.Exists(start)) continue;
            for (var folder = new DirectoryInfo(start); folder != null; folder = folder.Parent)
            {
                var game = Path.Combine(folder.FullName, FolderName);
                if (File.Exists(Path.Combine(folder.FullName, SolutionFile)) && Directory.Exists(game)) return game;
            }
        }
        throw new DirectoryNotFoundException(
            $"no \"{FolderName}\" folder beside {SolutionFile} above {string.Join(", ", starts.Where(s => !string.IsNullOrEmpty(s)))}; pass the game folder explicitly");
    }

    /// <summary>
    /// Makes a game's source folder (default: <see cref="Find"/>) the engine content folder. The folder is no
    /// package: where the emulated platform would look for one (Android's package archive, iOS's "Raw"),
    /// the folder itself and its "StreamingAssets" stand in.
    /// </summary>
    public static void UseAsContent(string? gameFolder = null)
    {
        Application.contentPath = Path.GetFullPath(gameFolder ?? Find());
        if (Application.platform == RuntimePlatform.Android && !File.Exists(Application.packageArchivePath)) Application.dataPath = Application.contentPath;
        var sourceAssets = Path.Combine(Application.contentPath, AppConst.AssetDir);
        if (!Directory.Exists(Application.streamingAssetsPath) && Directory.Exists(sourceAssets)) Application.streamingAssetsPath = sourceAssets;
    }

    // The compiler records this file's path at build time.
    private static string BuiltFromFolder([CallerFilePath] string sourceFile = "") => Path.GetDirectoryName(sourceFile) ?? "";
}
