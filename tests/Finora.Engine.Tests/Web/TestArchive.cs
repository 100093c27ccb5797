/*
 * Builds a new ZIP from pairs of entry name and text, and finishes the archive before the caller
 * gets the path back.
 */
using System.IO.Compression;
using System.Text;

namespace Finora.Engine.Tests.Web;

/// <summary>Writes a ZIP package archive with UTF-8 text entries.</summary>
public static class TestArchive
{
    public static string Create(string path, params (string Entry, string Text)[] entries)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, text) in entries)
        {
            // The writer closes on each turn because create mode allows one open entry at a time.
            // No byte order mark is written.
            using var writer = new StreamWriter(zip.CreateEntry(entry).Open(), new UTF8Encoding(false));
            writer.Write(text);
        }
        return path;
    }
}
