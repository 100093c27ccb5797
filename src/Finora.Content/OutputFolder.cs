using Pelo;

namespace Finora.Content;

/// <summary>The output folder: every write goes through here, so nothing lands outside it.</summary>
internal sealed class OutputFolder
{
    public OutputFolder(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>The full path of a relative name; refuses names that would leave the folder.</summary>
    public string PathOf(string relative)
    {
        if (!BundlePath.IsSafeRelative(relative))
            throw new ContentBuildException($"refused output name \"{relative}\": it would leave the output folder");
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentBuildException($"refused output name \"{relative}\": it would leave the output folder");
        return full;
    }

    public bool Exists(string relative) => File.Exists(PathOf(relative));

    public byte[] ReadAllBytes(string relative) => File.ReadAllBytes(PathOf(relative));

    /// <summary>Writes a file through the engine's atomic writer, so a reader never sees half a file.</summary>
    public void Write(string relative, byte[] bytes) => Finora.Engine.AtomicFile.WriteAllBytes(PathOf(relative), bytes);

    /// <summary>Removes a file if it is there.</summary>
    public void Delete(string relative) => File.Delete(PathOf(relative));

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));
}
