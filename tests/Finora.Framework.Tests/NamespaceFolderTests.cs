/*
 * Walks the C# files of each listed project, derives a namespace from each file's folder and
 * compares it with the declared one, collecting the mismatches so that one failure lists them all.
 */
using System.Text.RegularExpressions;
using Finora.Framework.Tests.Lua;

namespace Finora.Framework.Tests;

/// <summary>
/// Outside the framework (whose namespaces are the ones its Lua names come from) a folder is a
/// namespace: each file of src/P/A/B declares namespace P.A.B (docs/architecture.md).
/// </summary>
public sealed partial class NamespaceFolderTests
{
    [Theory]
    [InlineData("Finora.Engine")]
    [InlineData("Finora.Engine.Raylib")]
    [InlineData("Finora.Lua")]
    [InlineData("Finora.Client")]
    [InlineData("Finora.Content")]
    [InlineData("Finora.DevServer")]
    public void Each_file_declares_its_folders_namespace(string project)
    {
        var root = LuaApiDocTests.RepoFile("src/" + project);
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Build output is skipped only directly under the project root, as the paths are
            // relative to it.
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            var folder = Path.GetDirectoryName(relative)!.Replace('\\', '/');
            // In Finora.Lua, "A/B/X.cs" must declare Finora.Lua.A.B, and a file in the root just
            // Finora.Lua.
            var expected = folder.Length == 0 ? project : project + "." + folder.Replace('/', '.');
            var declared = NamespaceLine().Match(File.ReadAllText(file)) is { Success: true } m ? m.Groups[1].Value : "(global)";
            if (declared != expected) wrong.Add($"{relative}: {declared}, expected {expected}");
        }
        Assert.True(wrong.Count == 0, "files whose namespace is not their folder's:\n" + string.Join("\n", wrong));
    }

    /// <summary>
    /// The semicolon is required, so a namespace with a braced block does not match and is reported
    /// as "(global)".
    /// </summary>
    [GeneratedRegex(@"^namespace ([A-Za-z0-9_.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
