using Finora.Engine;

namespace Finora.Client.Tests;

/// <summary>The release boot finds the built content of the platform being run, or refuses with the file it misses.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class ReleaseBootTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("finora-release-boot-").FullName;
    private readonly CaptureLogSink _log = new();

    private string Content => Path.Combine(_folder, ReleaseBoot.ContentFolderName);

    public void Dispose()
    {
        SceneManager.Reset();
        MainThread.RunPending();
        _log.Dispose();
        Application.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    private void Write(string relative, string text = "")
    {
        var path = Path.Combine(_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Platform, and the file of its package left out of the content (relative to the test folder); null where the desktop layout is all it reads.</summary>
    public static TheoryData<string, string?> Platforms => new()
    {
        { "desktop", null },
        { "editor", null },
        { "android", Application.PackageArchiveFileName },
        { "ios", "content/Raw/pelou/files.txt" },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Content_without_the_running_platforms_package_is_refused_and_names_the_missing_file(string platform, string? package)
    {
        // Content with the desktop layout only (a game without a login page: an empty list).
        Write("content/StreamingAssets/files.txt", "x.abl|00000000000000000000000000000000|1\n");
        Write("content/StreamingAssets/list.txt");
        Application.platform = Application.ParsePlatform(platform);

        if (package == null)
        {
            Assert.True(ReleaseBoot.TryLoad(Content));
            Assert.DoesNotContain(_log.Entries, e => e.Type == LogType.Error);
            return;
        }
        Assert.False(ReleaseBoot.TryLoad(Content));
        var missing = Path.Combine(_folder, package);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains("(missing " + missing + ")", StringComparison.Ordinal));

        Write(package, package.EndsWith(".apk", StringComparison.Ordinal) ? "PK" : "x.abl|00000000000000000000000000000000|1\n");
        Assert.True(ReleaseBoot.TryLoad(Content));
    }
}
