/*
 * Checks a Downloader component in its "thread" and "www" modes against a local dev server. Place
 * creates the component and sets its fields, then the tests step a headless host until the public
 * stat field shows the end, and read getters, files and captured log lines. Faults set on the
 * server by URL path make a request fail, stall or break off. The server is shared by the tests of
 * the class, while host, log sink and target folder are new for each test.
 */
using System.Text;
using Finora.Engine;
using Pelo;
using Object = Finora.Engine.Core.Object;
using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Web;

[Collection(EngineWorld.Name)]
public sealed class DownloaderTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly DevServerFixture _dev;
    private readonly EngineHost _host = EngineWorld.NewHost();
    private readonly CaptureLogSink _log = new();
    private readonly string _target = Directory.CreateTempSubdirectory("finora-dl-").FullName;

    public DownloaderTests(DevServerFixture dev) => _dev = dev;

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        Directory.Delete(_target, true);
    }

    /// <summary>
    /// Fills in the fields before the host steps, because the component reads them when it starts
    /// in a later frame. The default path lies in a "sub" folder that nobody has created yet, so a
    /// successful thread download also shows that the folder gets made.
    /// </summary>
    private Downloader Place(string url, string mode, string? savePath = null)
    {
        var downloader = new GameObject("dl").AddComponent<Downloader>();
        downloader.url = url;
        downloader.mode = mode;
        downloader.savePath = savePath ?? _target + "/sub/out.bin";
        return downloader;
    }

    private void StepUntil(Func<bool> done) => HostSteps.Until(_host, done, "downloader did not finish");

    [Theory]
    [InlineData("thread")]
    [InlineData("www")]
    public void An_empty_url_fails_at_start_without_an_error_message(string mode)
    {
        var downloader = Place("", mode);
        _host.Step();
        // One frame is enough to fail here, and the message stays empty. Code that looks only at
        // the message would miss this error, so IsError has to be asked.
        Assert.True(downloader.IsError());
        Assert.Equal("", downloader.GetErrorMessage());
        Assert.Contains("[Downloader] url is empty#", _log.Messages);
    }

    [Fact]
    public void An_unknown_mode_does_nothing()
    {
        var (_, url) = _dev.AddFile([1, 2, 3]);
        var downloader = Place(url, "ftp");
        _host.Step(5);
        Assert.Equal(0, downloader.stat);
        // Requests are recorded under the URL path, hence the cut from full address to path. An
        // empty list shows that no connection was made, which stat alone would not prove.
        Assert.Empty(_dev.Server.Requests.For(new Uri(url).AbsolutePath));
    }

    [Fact]
    public void Thread_mode_writes_the_file_and_reports_byte_progress()
    {
        var content = DevServerFixture.Pattern(300_000);
        var (_, url) = _dev.AddFile(content);
        var downloader = Place(url, "thread");

        // Both 2 and 4 end the wait, so a failed download reaches the asserts at once instead of
        // running into the time limit. IsFinish or IsError then tells which end it was.
        StepUntil(() => downloader.stat is 2 or 4);

        Assert.True(downloader.IsFinish(), downloader.GetErrorMessage());
        Assert.Equal(content, File.ReadAllBytes(_target + "/sub/out.bin"));
        Assert.Equal((300_000, 300_000, 100), (downloader.GetProgressCount(), downloader.GetProgressTotal(), downloader.GetProgressPercentage()));
        Assert.Contains("[Downloader] 开始下载：" + url + "#", _log.Messages);
        Assert.Contains("[Downloader] 保存到：" + _target + "/sub/out.bin#", _log.Messages);
    }

    [Fact]
    public void Thread_mode_records_an_http_error()
    {
        var (path, url) = _dev.AddFile([1]);
        _dev.Server.Faults.FailWith(path, 404);
        var downloader = Place(url, "thread");

        StepUntil(() => downloader.stat is 2 or 4);

        Assert.True(downloader.IsError());
        Assert.Equal("The remote server returned an error: (404) Not Found.", downloader.GetErrorMessage());
        Assert.False(File.Exists(_target + "/sub/out.bin"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Thread_mode_replaces_the_file_only_with_a_whole_download(bool cutShort)
    {
        var content = DevServerFixture.Pattern(200_000, seed: 3);
        var (path, url) = _dev.AddFile(content);
        // In the cut case the connection ends after 50,000 of 200,000 bytes. The old text must
        // then still be in the target, and in both cases the file with the partial suffix must be
        // gone.
        if (cutShort) _dev.Server.Faults.DropAfter(path, 50_000);
        var target = _target + "/sub/out.bin";
        Directory.CreateDirectory(_target + "/sub");
        File.WriteAllText(target, "the copy from the last update");
        var downloader = Place(url, "thread");

        StepUntil(() => downloader.stat is 2 or 4);

        Assert.Equal(cutShort, downloader.IsError());
        Assert.Equal(cutShort ? Encoding.UTF8.GetBytes("the copy from the last update") : content, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + FileDownloadClient.PartialSuffix));
    }

    [Fact]
    public void Destroying_a_running_thread_download_cancels_it_and_never_reads_as_finished()
    {
        var (path, url) = _dev.AddFile([1]);
        _dev.Server.Faults.Stall(path);
        var downloader = Place(url, "thread");
        // Waits for wc as well as the state, so that the destroy meets a live client. Without
        // that, the log line about releasing the client would depend on timing.
        StepUntil(() => downloader.IsDownloading() && downloader.wc is not null);

        Object.Destroy(downloader.gameObject);
        _host.Step();
        // The cancellation may arrive later than the frame that destroys the object, so the test
        // keeps stepping until stat leaves 1, the value it has while downloading.
        StepUntil(() => downloader.stat != 1);

        Assert.True(downloader.IsError());
        Assert.Contains("[Downloader] Destroy go name==dl#", _log.Messages);
        Assert.Contains("[Downloader] Stop:释放WebClient#", _log.Messages);
        Assert.Null(downloader.wc);
    }

    [Fact]
    public void Www_mode_reads_zero_of_one_while_downloading_and_one_of_one_when_done()
    {
        var (path, url) = _dev.AddFile(Encoding.UTF8.GetBytes("鱼群 config"));
        // The stall holds the first download open, which makes the 0 of 1 reading stable. This
        // mode counts whole downloads and not bytes, so the percentage jumps from 0 to 100.
        _dev.Server.Faults.Stall(path);
        var downloader = Place(url, "www");
        _host.Step(3);

        Assert.True(downloader.IsDownloading());
        Assert.Equal((0, 1, 0), (downloader.GetProgressCount(), downloader.GetProgressTotal(), downloader.GetProgressPercentage()));

        // Same content under a fresh name: the stall belongs to the first path, so this second
        // download can finish while the first still hangs.
        var (_, quick) = _dev.AddFile(Encoding.UTF8.GetBytes("鱼群 config"));
        var second = Place(quick, "www");
        StepUntil(() => second.stat is 2 or 4);

        Assert.True(second.IsFinish(), second.GetErrorMessage());
        Assert.Equal("鱼群 config", second.GetWWWText());
        Assert.Equal((1, 1, 100), (second.GetProgressCount(), second.GetProgressTotal(), second.GetProgressPercentage()));
        Assert.Contains("[Downloader] www.Dispose in Coroutine#", _log.Messages);
        Assert.Contains("[Downloader] 保存到：wwwtext变量#", _log.Messages);

        // The first download is still stalled, so destroying it goes through the Stop branch that
        // releases a running request and its coroutine.
        Object.Destroy(downloader.gameObject);
        _host.Step();
        Assert.Contains("[Downloader] Stop:释放WWW#", _log.Messages);
        Assert.Contains("[Downloader] Stop:停止CCoroutine#", _log.Messages);
    }

    [Fact]
    public void Www_mode_records_the_request_error()
    {
        // The name was never added to the file root, so the server answers 404. After the failure
        // the text getter gives an empty string and not null.
        var downloader = Place(_dev.Server.FileUrl("missing.txt"), "www");
        StepUntil(() => downloader.stat is 2 or 4);
        Assert.True(downloader.IsError());
        Assert.Contains("404", downloader.GetErrorMessage());
        Assert.Equal("", downloader.GetWWWText());
    }

    [Theory]
    [InlineData("thread")]
    [InlineData("www")]
    public void A_downloader_is_used_once(string mode)
    {
        var (_, url) = _dev.AddFile([1]);
        var downloader = Place(url, mode);
        StepUntil(() => downloader.stat is 2 or 4);

        // The first run has ended, so this shows that even a finished component refuses a second
        // start. The refusal is a log line and not an exception.
        if (mode == "thread") downloader.StartThreadDownload();
        else downloader.StartWWWDownload();

        Assert.Contains("[Downloader] Downloader不允许重复使用#", _log.Messages);
    }

    [Fact]
    public void Progress_getters_give_the_low_32_bits()
    {
        var downloader = Place("x", "none");
        // 5 << 30 is 5,368,709,120, or 2^32 + 2^30. Cutting it to an int drops the 2^32 and leaves
        // 1,073,741,824, so totals of 4 GB and more read too small through the getters.
        downloader.progressCount = 5L << 30;
        downloader.progressTotal = (5L << 30) + 7;
        Assert.Equal(1 << 30, downloader.GetProgressCount());
        Assert.Equal((1 << 30) + 7, downloader.GetProgressTotal());
    }

    [Theory]
    [InlineData("/a/b/c.bin", "/a/b")]
    [InlineData("rel/c.bin", "rel")]
    public void Check_save_path_creates_the_folder_before_the_last_slash(string savePath, string folder)
    {
        var downloader = Place("x", "none");
        // The root has no slash at its end, so "rel/c.bin" gives the sibling folder "checkrel" and
        // not "check/rel". Both cases stay below the target folder that Dispose deletes.
        var root = _target + "/check";
        downloader.CheckSavePath(root + savePath);
        Assert.True(Directory.Exists(root + folder));
    }
}
