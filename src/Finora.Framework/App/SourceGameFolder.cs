namespace Pelo;

/// <summary>Finds the sample game's source folder ("game" beside the solution) for development runs.</summary>
public static class SourceGameFolder
{
    public const string FolderName = "game";
    private const string SolutionFile = "Finora.sln";

    /// <summary>The first "game" folder beside a solution file, looking up from the executable, then from the working folder.</summary>
    public static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var folder = new DirectoryInfo(start); folder != null; folder = folder.Parent)
            {
                var game = Path.Combine(folder.FullName, FolderName);
                if (File.Exists(Path.Combine(folder.FullName, SolutionFile)) && Directory.Exists(game)) return game;
            }
        }
        throw new DirectoryNotFoundException(
            $"no \"{FolderName}\" folder beside {SolutionFile} above {AppContext.BaseDirectory} or {Directory.GetCurrentDirectory()}; pass the game folder explicitly");
    }
}
