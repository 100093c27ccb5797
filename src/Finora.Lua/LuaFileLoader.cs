namespace Finora.Lua;

/// <summary>
/// The process's one script loader: <c>require</c>, <c>dofile</c>, <c>loadfile</c> and
/// <see cref="LuaState.DoFile"/> read every script through <see cref="Instance"/>. The base class
/// looks scripts up in plain folders through search patterns ("/folder/?.lua"); the framework's
/// loader specialises it with its other sources.
/// </summary>
public abstract class LuaFileLoader : IDisposable
{
    private static LuaFileLoader? s_instance;

    /// <summary>Search patterns in lookup order; each is a folder path ending in "/" followed by "?.lua".</summary>
    protected readonly List<string> searchPaths = new();

    /// <summary>The newest loader becomes the single instance.</summary>
    protected LuaFileLoader() => s_instance = this;

    /// <summary>The current loader; a plain folder loader is created when none exists.</summary>
    public static LuaFileLoader Instance
    {
        get => s_instance ??= new LuaFolderLoader();
        protected set => s_instance = value;
    }

    /// <summary>True when a loader is the current instance (none is created by asking).</summary>
    public static bool HasInstance => s_instance is not null;

    /// <summary>The search patterns, in lookup order.</summary>
    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>Adds a pattern at the front or the end unless present; returns whether it was added.</summary>
    public virtual bool AddSearchPath(string path, bool front = false)
    {
        if (searchPaths.Contains(path)) return false;
        if (front) searchPaths.Insert(0, path);
        else searchPaths.Add(path);
        return true;
    }

    /// <summary>Removes a pattern; returns whether it was present.</summary>
    public virtual bool RemoveSearchPath(string path) => searchPaths.Remove(path);

    /// <summary>
    /// Resolves a script name to a file through the search patterns: "" for an empty name, a rooted
    /// name as it is (with ".lua" ensured), otherwise the first pattern whose file exists, or null.
    /// </summary>
    public virtual string? FindFile(string fileName)
    {
        fileName = fileName.Replace("Assets/", "");
        if (fileName.Length == 0) return string.Empty;
        if (Path.IsPathRooted(fileName))
            return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        if (fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName = fileName[..^4];
        foreach (var pattern in searchPaths)
        {
            var candidate = pattern.Replace("?", fileName);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The bytes of a script, or null when it cannot be found.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        var path = FindFile(fileName);
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        return File.ReadAllBytes(path);
    }

    /// <summary>Text appended to the error for a script that cannot be found: one "no file" line per pattern.</summary>
    public virtual string? FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return null;
        if (fileName.EndsWith(".lua", StringComparison.Ordinal)) fileName = fileName[..^4];
        var text = new System.Text.StringBuilder();
        foreach (var pattern in searchPaths) text.Append("\n\tno file '").Append(pattern).Append('\'');
        return text.Replace("?", fileName).ToString();
    }

    /// <summary>Forgets the instance when it is this loader and clears the search patterns.</summary>
    public virtual void Dispose()
    {
        if (s_instance == this) s_instance = null;
        searchPaths.Clear();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A loader with nothing but the base class's folder lookup.</summary>
public sealed class LuaFolderLoader : LuaFileLoader
{
}
