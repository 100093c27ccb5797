/*
 * Reads the same small text file through a web request on two platforms: from inside a package
 * archive under emulated Android, and from a plain folder on the desktop. Each test points the
 * static Application state at a temporary folder, so that state is reset before and after each
 * test.
 */
using Finora.Engine.Tests.Platform;

namespace Finora.Engine.Tests.Web;

[Collection(EngineGlobalStateCollection.Name)]
public sealed class StreamingAssetsRequestTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public StreamingAssetsRequestTests() => Application.Reset();

    public void Dispose()
    {
        // The state is reset before the folder goes, so Application is not left set up for files
        // that no longer exist.
        Application.Reset();
        _folder.Dispose();
    }

    [Fact]
    public void On_emulated_android_streaming_assets_are_read_from_the_package_by_web_request()
    {
        Application.packageArchivePath = TestArchive.Create(_folder.File("game.apk"), ("assets/list.txt", "bundles"));
        Application.Emulate(RuntimePlatform.Android);

        using var request = WebRequest.Get(Application.streamingAssetsPath + "/list.txt");
        MainThreadPump.Until(request.SendWebRequest());

        Assert.Equal("bundles", request.downloadHandler!.text);
    }

    [Fact]
    public void On_the_desktop_streaming_assets_are_plain_files_readable_by_file_address()
    {
        Application.contentPath = _folder.Path;
        _folder.Write("StreamingAssets/list.txt", "bundles");

        // Going through Uri turns the platform's path into a file address and escapes characters
        // such as spaces.
        using var request = WebRequest.Get(new Uri(Path.Combine(Application.streamingAssetsPath, "list.txt")).AbsoluteUri);
        MainThreadPump.Until(request.SendWebRequest());

        Assert.Equal("bundles", request.downloadHandler!.text);
    }
}
