/*
 * Checks which folders DevServers.RemoveStaleFileFolders deletes from a temporary folder, going by
 * the process id that follows the prefix in the folder name. The test lays out four folders with
 * content, runs the clean-up once, then looks at what is left on disk and at the captured log.
 */
using System.Diagnostics;
using Finora.Engine;

namespace Finora.Client.Tests;

/// <summary>The embedded HTTP server's file folders that ended clients left in the temporary folder.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class DevServerFilesTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("finora-temp-").FullName;
    private readonly CaptureLogSink _log = new();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_temp, recursive: true);
    }

    private string Folder(string name)
    {
        var path = Path.Combine(_temp, name);
        Directory.CreateDirectory(Path.Combine(path, "packs"));
        File.WriteAllBytes(Path.Combine(path, "packs", "resource-pack.bin"), new byte[1024]);
        return path;
    }

    /// <summary>
    /// Gets an id that belonged to a real process by running the command "true" and waiting for its
    /// exit, so the id is read only once the process is over.
    /// </summary>
    private static int EndedProcessId()
    {
        using var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        ended.WaitForExit();
        return ended.Id;
    }

    [Fact]
    public void Only_folders_of_processes_that_ended_are_removed()
    {
        var endedId = EndedProcessId();
        var stale = Folder($"{DevServers.FilesFolderPrefix}{endedId}-a1b2c3");
        // This test process is the owner, so its id is sure to be that of a running process.
        var running = Folder($"{DevServers.FilesFolderPrefix}{Environment.ProcessId}-d4e5f6");
        var noOwner = Folder(DevServers.FilesFolderPrefix + "g7h8i9");
        var other = Folder("finora-dev-other");

        DevServers.RemoveStaleFileFolders(_temp);

        Assert.False(Directory.Exists(stale));
        Assert.All([running, noOwner, other], f => Assert.True(Directory.Exists(f), f));
        Assert.Contains($"Removed the dev server files of an ended client (process {endedId}): {stale}", _log.Messages);
    }
}
