/*
 * Gives a test its own directory, named by a new GUID so that runs do not collide, and helpers
 * that build paths and write files in it.
 */
namespace Finora.Engine.Tests.Platform;

/// <summary>A fresh folder under the system temp folder, deleted on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "finora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, string content)
    {
        var path = File(relative);
        // Lets relative contain subfolders that do not exist yet.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, content);
        return path;
    }

    public void Dispose()
    {
        // Cleanup is best effort: a file still held open leaves the folder behind but does not
        // fail the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
