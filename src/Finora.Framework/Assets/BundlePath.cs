namespace Pelo;

/// <summary>Checks names read from bundle lists, which an update may replace, before they become paths.</summary>
public static class BundlePath
{
    /// <summary>True for a relative name that stays inside its folder: not rooted, no ".." segment, no drive or NUL.</summary>
    public static bool IsSafeRelative(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0') || name.Contains(':')) return false;
        if (name[0] is '/' or '\\' || Path.IsPathRooted(name)) return false;
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment == "..") return false;
        }
        return true;
    }
}
