namespace Finora.Engine.Assets;

/// <summary>
/// Built-in resources under <c>&lt;content&gt;/Resources/</c>. A path names a file relative to that
/// folder with '/' separators, without its extension (as engines do) or with its exact file name.
/// </summary>
public static class Resources
{
    public const string FolderName = "Resources";

    /// <summary>The resources folder of the current content folder.</summary>
    public static string FolderPath => Path.Combine(Application.contentPath, FolderName);

    /// <summary>Loads a resource as <typeparamref name="T"/>; null (and a log line for a bad path or type) when there is none.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var file = FindFile(path);
        if (file == null) return null;
        var name = Path.GetFileNameWithoutExtension(file);
        try
        {
            if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(object)) return (T)(object)new TextAsset(File.ReadAllBytes(file), name);
            if (typeof(T) == typeof(Font)) return (T?)(object?)Font.LoadFromFile(file);
            if (typeof(T) == typeof(Texture2D))
            {
                var texture = new Texture2D(1, 1);
                if (texture.LoadImage(File.ReadAllBytes(file))) return (T)(object)texture;
                Debug.LogError($"Resources.Load: \"{path}\" is not an image");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Resources.Load: \"{path}\" could not be read: {e.Message}");
            return null;
        }
        Debug.LogError($"Resources.Load: resources of type {typeof(T).Name} are not supported (\"{path}\")");
        return null;
    }

    /// <summary>Raised by <see cref="UnloadUnusedAssets"/> after a collection: render backends free the GPU copies of collected textures.</summary>
    public static event Action? UnusedAssetsUnloading;

    /// <summary>
    /// Releases what no object references any more: a full collection of managed memory, then the
    /// render backends drop the GPU copies of collected textures. Done when it returns.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        UnusedAssetsUnloading?.Invoke();
        var operation = new AsyncOperation();
        operation.Complete();
        return operation;
    }

    /// <summary>Loads a resource as a <see cref="TextAsset"/>.</summary>
    public static TextAsset? Load(string path) => Load<TextAsset>(path);

    /// <summary>
    /// The file a resource path names: the exact file if it exists, else the first file (in
    /// ordinal order) whose name without extension matches. Paths leaving the folder are refused.
    /// </summary>
    public static string? FindFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var root = Path.GetFullPath(FolderPath);
        var relative = path.Replace('\\', '/').Trim('/');
        if (relative.Length == 0 || Path.IsPathRooted(path) || relative.Split('/').Any(part => part is ".." or "."))
        {
            Debug.LogError($"Resources.Load: refused the path \"{path}\": it must stay inside the resources folder");
            return null;
        }
        var exact = Path.Combine(root, relative);
        if (File.Exists(exact)) return exact;
        var directory = Path.GetDirectoryName(exact)!;
        if (!Directory.Exists(directory)) return null;
        var stem = Path.GetFileName(exact);
        return Directory.EnumerateFiles(directory, stem + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == stem)
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }
}
