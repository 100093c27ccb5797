/// <summary>Path helpers over backslash-separated paths.</summary>
public static class PathEx
{
    /// <summary>
    /// The path from the folder of the file <paramref name="pathA"/> to <paramref name="pathB"/>,
    /// with "/" separators; both are split at backslashes.
    /// </summary>
    public static string GetRelativePath(string pathA, string pathB)
    {
        ArgumentNullException.ThrowIfNull(pathA);
        ArgumentNullException.ThrowIfNull(pathB);
        var partsA = pathA.Split('\\');
        var partsB = pathB.Split('\\');
        var common = 0;
        while (common < partsA.Length && common < partsB.Length && partsA[common] == partsB[common]) common++;
        var ups = partsA.Length - common - 1;
        var prefix = ups >= 1 ? string.Concat(Enumerable.Repeat("../", ups)) : "";
        return prefix + string.Join("/", partsB, common, partsB.Length - common);
    }

    /// <summary>The platform's combination of <paramref name="basePath"/> and <paramref name="path"/>; a rooted path comes back unchanged.</summary>
    public static string GetFullPath(string path, string basePath) => Path.Combine(basePath, path);
}
