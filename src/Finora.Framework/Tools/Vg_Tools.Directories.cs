using Finora.Engine;

namespace Pelo;

public static partial class Vg_Tools
{
    /// <summary>Creates the directory and its missing parents.</summary>
    public static void CreateDirectory(string _dir)
    {
        if (!Directory.Exists(_dir)) Directory.CreateDirectory(_dir);
    }

    /// <summary>Copies every file (overwriting) and subdirectory of <paramref name="sources"/> into the existing <paramref name="dest"/>.</summary>
    public static void CopyFolder(string sources, string dest)
    {
        CheckDestination(sources, dest);
        CopyEntries(sources, dest, (src, dst) => File.Copy(src, dst, overwrite: true));
    }

    /// <summary>
    /// Moves every file of <paramref name="sources"/> into <paramref name="dest"/>, recreating the
    /// subdirectories; an existing target file fails the move. Emptied source directories stay.
    /// </summary>
    public static void MoveFolder(string sources, string dest)
    {
        CheckDestination(sources, dest);
        CopyEntries(sources, dest, (src, dst) => File.Move(src, dst));
    }

    /// <summary>Deletes the directory with everything in it; failures are logged, not raised.</summary>
    public static void DelectDir(string srcPath)
    {
        try
        {
            if (!Directory.Exists(srcPath)) return;
            foreach (var dir in Directory.GetDirectories(srcPath)) Directory.Delete(dir, recursive: true);
            foreach (var file in Directory.GetFiles(srcPath)) File.Delete(file);
            Directory.Delete(srcPath);
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>Replaces <paramref name="_des"/> with <paramref name="_source"/> by deleting the former and renaming the latter.</summary>
    public static void DirectoryMoveTo(string _source, string _des)
    {
        // Without a source, or with the same folder on both sides, deleting the destination would only lose data.
        if (!Directory.Exists(_source) || IsSameOrInside(_source, _des)) return;
        if (IsSameOrInside(_des, _source))
            throw new IOException("Cannot move a directory into itself: " + _source + " -> " + _des);
        if (Directory.Exists(_des)) Directory.Delete(_des, recursive: true);
        Directory.Move(_source, _des);
    }

    private static void CopyEntries(string sources, string dest, Action<string, string> transferFile)
    {
        foreach (var entry in new DirectoryInfo(sources).GetFileSystemInfos())
        {
            var target = Path.Combine(dest, entry.Name);
            if (entry is DirectoryInfo)
            {
                Directory.CreateDirectory(target);
                CopyEntries(entry.FullName, target, transferFile);
            }
            else
            {
                transferFile(entry.FullName, target);
            }
        }
    }

    /// <summary>The destination must exist, and must not lie inside the source, which would be copied into itself without end.</summary>
    private static void CheckDestination(string sources, string dest)
    {
        if (!Directory.Exists(dest)) throw new DirectoryNotFoundException("Destination folder does not exist: " + dest);
        if (IsSameOrInside(dest, sources))
            throw new IOException("Destination lies inside the source folder: " + sources + " -> " + dest);
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="root"/> or lies below it.</summary>
    private static bool IsSameOrInside(string path, string root)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        return full == fullRoot || full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
