using Finora.Engine;

namespace Pelo;

/// <summary>
/// Development-only prefab loader of debug mode: reads a prefab's JSON source ("NAME.prefab.json")
/// from the game's bundle sources ("Content/" in the content folder) instead of a built bundle.
/// </summary>
public static class SourcePrefabs
{
    public const string SourceFolder = "Content";
    public const string Suffix = ".prefab.json";

    /// <summary>The prefab template of that name, or null (logged) when no source has it or it does not read.</summary>
    public static GameObject? Find(string name)
    {
        var folder = Path.Combine(Application.contentPath, SourceFolder);
        var path = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, name + Suffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (path == null)
        {
            Debug.LogError("SourcePrefabs: no " + name + Suffix + " below " + folder);
            return null;
        }
        try
        {
            return PrefabSerializer.LoadTemplate(PrefabSerializer.ParseObject(File.ReadAllText(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Debug.LogError("SourcePrefabs: " + path + " does not read: " + e.Message);
            return null;
        }
    }
}
