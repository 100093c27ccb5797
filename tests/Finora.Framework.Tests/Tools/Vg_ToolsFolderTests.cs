/*
 * Checks how the Vg_Tools folder helpers copy, move, replace and delete directory trees on the
 * real file system. Most tests build the same small tree of three files and one empty folder, run
 * one helper, and compare sorted relative paths on both sides. The refusal tests then look at the
 * tree again, because a helper that throws after it has begun deleting would lose data. MoveFolder
 * needs an existing destination and leaves the source folders, whereas DirectoryMoveTo replaces
 * the destination and removes the source.
 */
using Finora.Engine;
using Pelo;

namespace Finora.Framework.Tests.Tools;

public sealed class Vg_ToolsFolderTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>src/a.txt, src/sub/b.txt, src/sub/deep/c.txt, src/empty/</summary>
    private string MakeTree(string name)
    {
        var root = _temp.File(name);
        // Creating the deepest path also creates sub, which b.txt needs.
        Directory.CreateDirectory(Path.Combine(root, "sub", "deep"));
        Directory.CreateDirectory(Path.Combine(root, "empty"));
        File.WriteAllText(Path.Combine(root, "a.txt"), "a");
        File.WriteAllText(Path.Combine(root, "sub", "b.txt"), "b");
        File.WriteAllText(Path.Combine(root, "sub", "deep", "c.txt"), "c");
        return root;
    }

    /// <summary>
    /// Paths are made relative and sorted so that trees under different roots compare equal. Empty
    /// folders do not appear, which is why tests check those separately.
    /// </summary>
    private static string[] Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order().ToArray();

    [Fact]
    public void CreateDirectory_makes_missing_parents()
    {
        var dir = _temp.File("x/y/z");
        Vg_Tools.CreateDirectory(dir);
        Vg_Tools.CreateDirectory(dir);
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void CopyFolder_copies_the_tree_and_overwrites_files()
    {
        var src = MakeTree("src");
        var dst = _temp.File("dst");
        Directory.CreateDirectory(dst);
        File.WriteAllText(Path.Combine(dst, "a.txt"), "old");

        Vg_Tools.CopyFolder(src, dst);

        Assert.Equal(Files(src), Files(dst));
        Assert.Equal("a", File.ReadAllText(Path.Combine(dst, "a.txt")));
        Assert.True(Directory.Exists(Path.Combine(dst, "empty")));
        Assert.Equal(3, Files(src).Length);
    }

    [Fact]
    public void CopyFolder_needs_an_existing_destination_outside_the_source()
    {
        var src = MakeTree("src");
        Assert.ThrowsAny<IOException>(() => Vg_Tools.CopyFolder(src, _temp.File("missing")));
        // The destination exists, so the refusal must come from its lying inside the source, where
        // a copy would feed on its own output.
        Assert.ThrowsAny<IOException>(() => Vg_Tools.CopyFolder(src, Path.Combine(src, "sub")));
        Assert.ThrowsAny<IOException>(() => Vg_Tools.MoveFolder(src, src));
        Assert.Equal(3, Files(src).Length);
    }

    [Fact]
    public void MoveFolder_moves_files_and_keeps_the_emptied_folders()
    {
        var src = MakeTree("src");
        var expected = Files(src);
        var dst = _temp.File("dst");
        Directory.CreateDirectory(dst);

        Vg_Tools.MoveFolder(src, dst);

        Assert.Equal(expected, Files(dst));
        Assert.Empty(Files(src));
        Assert.True(Directory.Exists(Path.Combine(src, "sub", "deep")));
    }

    [Fact]
    public void MoveFolder_fails_on_an_existing_target_file()
    {
        var src = MakeTree("src");
        var dst = _temp.File("dst");
        Directory.CreateDirectory(dst);
        File.WriteAllText(Path.Combine(dst, "a.txt"), "old");

        Assert.ThrowsAny<IOException>(() => Vg_Tools.MoveFolder(src, dst));
        // Just a.txt is checked on both sides; whether files in subfolders had moved before the
        // failure is left open.
        Assert.Equal("old", File.ReadAllText(Path.Combine(dst, "a.txt")));
        Assert.Equal("a", File.ReadAllText(Path.Combine(src, "a.txt")));
    }

    [Fact]
    public void DelectDir_removes_everything_and_ignores_a_missing_folder()
    {
        var src = MakeTree("src");
        Vg_Tools.DelectDir(src);
        Assert.False(Directory.Exists(src));
        Vg_Tools.DelectDir(src);
    }

    [Fact]
    public void DelectDir_logs_a_failure_instead_of_raising()
    {
        using var log = new CaptureLogSink();
        // procfs refuses every delete, also to root, so the failure is real and harmless.
        const string undeletable = "/proc/self/fdinfo";
        // The test needs a system with procfs; without this folder it stops here instead of
        // passing for the wrong reason.
        Assert.True(Directory.Exists(undeletable));

        Vg_Tools.DelectDir(undeletable);

        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Length > 0);
        Assert.True(Directory.Exists(undeletable));
    }

    [Fact]
    public void DirectoryMoveTo_replaces_the_destination()
    {
        var src = MakeTree("src");
        var expected = Files(src);
        var dst = _temp.File("dst");
        Directory.CreateDirectory(dst);
        // A merge would leave stale.txt in the list below, so equality proves that the old
        // destination was replaced.
        File.WriteAllText(Path.Combine(dst, "stale.txt"), "x");

        Vg_Tools.DirectoryMoveTo(src, dst);

        Assert.False(Directory.Exists(src));
        Assert.Equal(expected, Files(dst));
    }

    [Fact]
    public void DirectoryMoveTo_keeps_the_destination_when_there_is_nothing_to_move()
    {
        var dst = MakeTree("dst");
        // The source must be checked before the destination is cleared, or this call would wipe
        // the tree.
        Vg_Tools.DirectoryMoveTo(_temp.File("missing"), dst);
        // The trailing slash names the same folder with a different string, so comparing the raw
        // paths would miss it and delete the only copy.
        Vg_Tools.DirectoryMoveTo(dst, dst + "/");
        Assert.Equal(3, Files(dst).Length);

        // Clearing sub first would destroy b.txt and c.txt; the count of 3 shows that the refusal
        // comes earlier.
        Assert.ThrowsAny<IOException>(() => Vg_Tools.DirectoryMoveTo(dst, Path.Combine(dst, "sub")));
        Assert.Equal(3, Files(dst).Length);
    }
}
