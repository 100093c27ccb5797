using System.Runtime.CompilerServices;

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

    // The compiler records this file's path at build time.
    private static string BuiltFromFolder([CallerFilePath] string sourceFile = "") => Path.GetDirectoryName(sourceFile) ?? "";
}
