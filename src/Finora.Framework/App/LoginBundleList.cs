namespace Pelo;

/// <summary>
/// Reads the bundle dependency list "list.txt": a "name:" line starts a bundle's section, a "[a;b;]"
/// line lists that bundle's dependencies, a "{asset}" line names one of its assets. The login bundle
/// is the first bundle with an asset under "Prefabs/UI/Login/".
/// </summary>
public static class LoginBundleList
{
    /// <summary>What an asset line of the login bundle contains.</summary>
    public const string LoginAssetMarker = "Prefabs/UI/Login/";

    /// <summary>
    /// The login bundle's name and its dependencies' names, or null (with <paramref name="failure"/> set)
    /// when the list has no login asset line or names a bundle that would leave its folder.
    /// </summary>
    public static LoginBundleNames? Find(string text, out string failure)
    {
        var bundle = "";
        IReadOnlyList<string> dependencies = [];
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.EndsWith(':'))
            {
                bundle = line.Replace(":", "");
                // Each section starts without dependencies: a bundle never inherits the previous one's.
                dependencies = [];
            }
            else if (line.StartsWith('['))
            {
                dependencies = DependencyNames(line);
            }
            else if (line.StartsWith('{') && line.Contains(LoginAssetMarker) && bundle != "")
            {
                foreach (var name in dependencies.Prepend(bundle))
                {
                    if (!BundlePath.IsSafeRelative(name))
                    {
                        failure = "refused bundle name [" + name + "]: rooted or with \"..\"";
                        return null;
                    }
                }
                failure = "";
                return new LoginBundleNames(bundle, dependencies);
            }
        }
        failure = "no login asset line (" + LoginAssetMarker + ")";
        return null;
    }

    // "[a;b;]" names a and b; an empty "[]" names none.
    private static string[] DependencyNames(string line) =>
        line.Replace("[", "").Replace(";]", "").TrimEnd(']').Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
