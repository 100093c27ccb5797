/*
 * Checks the texture, download and upload calls of the RkTowerControl scene singleton against a
 * local dev server. The calls only start frame tasks, so nothing completes until the host is
 * stepped, and each test steps until a callback or a log line shows the end. The meaning of a
 * callback differs: the texture call reports failures through it, while the other two only log
 * them.
 */
using Finora.Engine;
using Rk.Assets.Scripts.LuaCall;
using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Web;

[Collection(EngineWorld.Name)]
public sealed class RkTowerControlTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _dev;
    private readonly EngineHost _host = EngineWorld.NewHost();
    private readonly CaptureLogSink _log = new();
    /// <summary>
    /// Field initializers run in the order written, so the host exists before the singleton is
    /// asked for. Moving this above the host would request the component without this test's world.
    /// </summary>
    private readonly RkTowerControl _tower = RkTowerControl.getInstance();

    public RkTowerControlTests(DevServerFixture dev) => _dev = dev;

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private void StepUntil(Func<bool> done) => HostSteps.Until(_host, done, "frame task did not end");

    [Fact]
    public void Lives_on_its_own_scene_object()
    {
        Assert.Equal("RkTowerControl", _tower.gameObject.name);
        Assert.Same(_tower, RkTowerControl.getInstance());
    }

    [Fact]
    public void Texture_download_calls_back_true_for_an_http_error_and_false_without_an_answer()
    {
        var results = new List<(bool, Texture2D?)>();
        _tower.DownloadTextureFile(_dev.Server.FileUrl("missing.png"), (ok, t) => results.Add((ok, t)));
        // Waiting for the first result before starting the second call fixes the order of the
        // list.
        StepUntil(() => results.Count == 1);
        _tower.DownloadTextureFile(DevServerFixture.ClosedPortUrl(), (ok, t) => results.Add((ok, t)));
        StepUntil(() => results.Count == 2);

        // The flag says that the server answered, not that a texture came: a 404 gives true with
        // null. Callers have to check the texture too.
        Assert.Equal([(true, null), (false, null)], results);
    }

    [Fact]
    public void Download_hands_over_the_bytes_and_logs_a_failure_without_calling_back()
    {
        var (_, url) = _dev.AddFile([4, 5]);
        var missing = _dev.Server.FileUrl("missing.bin");
        byte[]? received = null;
        _tower.WWWDownloadFile(url, b => received = b);
        _tower.WWWDownloadFile(missing, _ => Assert.Fail("no call expected"));
        // Both downloads run side by side. The failing one never calls back, so its log line is
        // the only sign that it has ended.
        StepUntil(() => received is not null && _log.Messages.Any(m => m.StartsWith("下载报错:")));

        Assert.Equal([4, 5], received);
        Assert.Contains((LogType.Error, "下载报错:" + missing + ":HTTP/1.1 404 Not Found"), _log.Entries);
    }

    [Fact]
    public void Upload_sends_the_bytes_with_method_and_content_type_and_logs_a_failure()
    {
        var name = Guid.NewGuid().ToString("N");
        var done = false;
        _tower.UploadFile(_dev.Server.UploadUrl(name), [1, 2, 3], () => done = true);
        StepUntil(() => done);
        var seen = Assert.Single(_dev.Server.Requests.For("/upload/" + name));
        Assert.Equal(("PUT", "text/xml"), (seen.Method, seen.Header("Content-Type")));
        Assert.Equal([1, 2, 3], seen.Body);

        _dev.Server.Faults.FailWith("/upload/" + name, 500);
        // Reuses the same upload path, which is why the single recorded request was checked
        // before. The first call left the method out and got PUT, this one passes POST.
        _tower.UploadFile(_dev.Server.UploadUrl(name), [1], () => Assert.Fail("no call expected"), "POST");
        StepUntil(() => _log.Messages.Any(m => m.StartsWith("上传报错:")));
        Assert.Contains((LogType.Error, "上传报错:" + _dev.Server.UploadUrl(name) + ":HTTP/1.1 500 Internal Server Error"), _log.Entries);
    }

    [Fact]
    public void An_empty_url_ends_at_once_without_a_callback()
    {
        var called = false;
        _tower.WWWDownloadFile("", _ => called = true);
        _tower.UploadFile("", [1], () => called = true);
        _tower.DownloadTextureFile("", (_, _) => called = true);
        // With no callback to wait for, a few frames are stepped to give a wrong one the chance to
        // show.
        _host.Step(3);
        Assert.False(called);
    }
}
