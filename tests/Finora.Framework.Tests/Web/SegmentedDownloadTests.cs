/*
 * Runs segmented downloads against an in-process server and checks the requested byte ranges, the
 * progress values, the log and the files on disk. Most tests take a fresh file from Resource, set
 * a server fault or prepare leftover files, create a download through the shared DownLoadManager
 * and step the engine with RunToEnd. Beside the target file a run keeps part files (.dd0, .dd1 and
 * so on) and an info file (.inf), which let a later run resume. A run that ends by itself reports
 * one final value, 1 or -1, while a closed one reports none.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Finora.Engine;
using Pelo;
using Object = Finora.Engine.Core.Object;

namespace Finora.Framework.Tests.Web;

/// <summary>
/// The manager and the engine world are shared by the process, so these tests join the serial
/// collection; the count checks would be disturbed by a download running in parallel.
/// </summary>
[Collection(EngineWorld.Name)]
public sealed class SegmentedDownloadTests : IClassFixture<DevServerFixture>, IDisposable
{
    private readonly EngineHost _host = EngineWorld.NewHost();
    private readonly DevServerFixture _dev;
    private readonly CaptureLogSink _log = new();
    private readonly string _target = Directory.CreateTempSubdirectory("finora-seg-").FullName;
    private readonly DownLoadManager _manager = DownLoadManager.Instance;

    public SegmentedDownloadTests(DevServerFixture dev) => _dev = dev;

    /// <summary>
    /// The host goes down before the target folder is deleted, so the engine is gone by the time
    /// its files disappear.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
        Directory.Delete(_target, true);
    }

    /// <summary>Progress values the Lua side would see, with what the target file held when each arrived.</summary>
    private sealed class Progress
    {
        public readonly List<float> Values = new();
        public byte[]? FileAtFinal;

        /// <summary>
        /// Reads the target inside the callback itself, which proves that the file is already whole
        /// when 1 arrives and not just some frames later. The exact comparison works because
        /// earlier values stay at or below 0.99999.
        /// </summary>
        public Action<float> Sink(string savePath) => value =>
        {
            Values.Add(value);
            if (value == 1f) FileAtFinal = File.ReadAllBytes(savePath);
        };

        /// <summary>
        /// The values that end a download. Tests compare the whole sequence, so a second verdict or
        /// a mixed 1 and -1 fails as well.
        /// </summary>
        public IEnumerable<float> Finals => Values.Where(v => v is 1f or -1f);
    }

    /// <summary>Steps frames until the downloader is gone and its scene object destroyed.</summary>
    private void RunToEnd(HttpDownLoader downloader)
    {
        var clock = Stopwatch.StartNew();
        while (!downloader.IsDestroyed || !Object.IsNull(downloader))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "download did not end");
            _host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The random names keep faults and recorded requests of one test away from the paths of
    /// another, though they share the server. The "out" folder is not created here, so a test that
    /// places files beside the target must create it first.
    /// </summary>
    private (string Path, string Url, byte[] Content, string Save) Resource(int length, int seed = 1)
    {
        var content = DevServerFixture.Pattern(length, seed);
        var (path, url) = _dev.AddFile(content);
        return (path, url, content, Path.Combine(_target, "out", Guid.NewGuid().ToString("N") + ".bin"));
    }

    /// <summary>
    /// Sorted as text, not by number, so bytes=50000-199999 comes after bytes=450000-599999.
    /// Requests without a Range header are left out.
    /// </summary>
    private string[] RangesAsked(string path) =>
        _dev.Server.Requests.For(path).Select(r => r.Header("Range")).OfType<string>().Order().ToArray();

    /// <summary>
    /// The division rounds down and the last part takes the remainder: 10 bytes in 3 parts give 3,
    /// 3 and 4.
    /// </summary>
    [Theory]
    [InlineData(10, 3, new[] { "bytes=0-2", "bytes=3-5", "bytes=6-9" })]
    [InlineData(700_000, 2, new[] { "bytes=0-349999", "bytes=350000-699999" })]
    public void Downloads_each_range_and_reports_one_final_1_once_the_file_is_whole(int length, int parts, string[] ranges)
    {
        var (path, url, content, save) = Resource(length);
        var progress = new Progress();
        var downloader = _manager.CreateDownLoad(url, save, parts, progress.Sink(save));
        // The download is registered as soon as it is created, before a frame has run.
        Assert.Equal(1, _manager.GetCount);

        RunToEnd(downloader);

        Assert.Equal(ranges, RangesAsked(path));
        Assert.Equal([1f], progress.Finals);
        Assert.Equal(1f, progress.Values[^1]);
        // Rounding must not let an unfinished download show 1, so values before the last one are
        // held to 0.99999 at most.
        Assert.All(progress.Values.SkipLast(1), v => Assert.InRange(v, 0f, 0.99999f));
        Assert.Equal(content, progress.FileAtFinal);
        Assert.Equal(content, File.ReadAllBytes(save));
        Assert.False(File.Exists(save + ".inf"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(save)!, "*.dd*"));
        Assert.Equal(0, _manager.GetCount);
        Assert.Contains("下载成功！url = " + url, _log.Messages);
    }

    /// <summary>
    /// Parts of 200,000 bytes are each cut off after 50,000, so the second run starts at 50,000,
    /// 250,000 and 450,000 and keeps the old ends.
    /// </summary>
    [Fact]
    public void A_dropped_connection_fails_then_a_second_download_asks_only_for_the_missing_bytes()
    {
        var (path, url, content, save) = Resource(600_000);
        _dev.Server.Faults.DropAfter(path, 50_000);
        var first = new Progress();
        RunToEnd(_manager.CreateDownLoad(url, save, 3, first.Sink(save)));

        Assert.Equal([-1f], first.Finals);
        Assert.Contains("下载失败！url = " + url, _log.Messages);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(50_000, new FileInfo(save + ".dd" + i).Length));
        Assert.True(File.Exists(save + ".inf"));

        // Requests are cleared together with the fault, so the range check counts the second run
        // alone.
        _dev.Server.Faults.Clear();
        _dev.Server.Requests.Clear();
        var second = new Progress();
        RunToEnd(_manager.CreateDownLoad(url, save, 3, second.Sink(save)));

        Assert.Equal(["bytes=250000-399999", "bytes=450000-599999", "bytes=50000-199999"], RangesAsked(path));
        Assert.Equal([1f], second.Finals);
        Assert.Equal(content, File.ReadAllBytes(save));
    }

    /// <summary>
    /// The info file describes 30 bytes in 3 parts. Part 0 has no file, part 1 is full with 10
    /// bytes and part 2 has 5 of 10, which leaves 0-9 and 25-29 to fetch. The stored part count
    /// wins over the 5 asked for here.
    /// </summary>
    [Fact]
    public void A_part_file_already_complete_is_not_asked_for_again()
    {
        var (path, url, content, save) = Resource(30);
        WriteInfo(save, url, 3, 30, Digest(content));
        File.WriteAllBytes(save + ".dd1", content[10..20]);
        File.WriteAllBytes(save + ".dd2", content[20..25]);

        var progress = new Progress();
        RunToEnd(_manager.CreateDownLoad(url, save, 5, progress.Sink(save)));

        Assert.Equal(["bytes=0-9", "bytes=25-29"], RangesAsked(path));
        Assert.Equal([1f], progress.Finals);
        Assert.Equal(content, File.ReadAllBytes(save));
    }

    /// <summary>
    /// The stored version differs from the digest of the served content, so the info and the old
    /// parts no longer count. The new request's 3 parts replace the stored 2; resuming the 7 and 3
    /// leftover bytes would have shown as ranges that start at 7 and 18.
    /// </summary>
    [Theory]
    [InlineData("an older digest")]
    [InlineData("")]
    public void A_changed_or_empty_version_discards_old_parts_and_starts_from_zero(string storedVersion)
    {
        var (path, url, content, save) = Resource(30, seed: 5);
        WriteInfo(save, url, 2, 30, storedVersion);
        File.WriteAllBytes(save + ".dd0", new byte[7]);
        File.WriteAllBytes(save + ".dd1", new byte[3]);

        var progress = new Progress();
        RunToEnd(_manager.CreateDownLoad(url, save, 3, progress.Sink(save)));

        Assert.Equal(["bytes=0-9", "bytes=10-19", "bytes=20-29"], RangesAsked(path));
        Assert.Equal(content, File.ReadAllBytes(save));
    }

    [Fact]
    public void A_changed_file_on_the_server_between_runs_restarts_every_part()
    {
        var (path, url, content, save) = Resource(300_000, seed: 2);
        _dev.Server.Faults.DropAfter(path, 20_000);
        RunToEnd(_manager.CreateDownLoad(url, save, 2, null));
        // The replacement has the same length as the first content, so the size alone cannot give
        // the change away.
        var changed = DevServerFixture.Pattern(300_000, seed: 3);
        File.WriteAllBytes(Path.Combine(_dev.Root, Path.GetFileName(path)), changed);
        _dev.Server.Faults.Clear();
        _dev.Server.Requests.Clear();

        var progress = new Progress();
        RunToEnd(_manager.CreateDownLoad(url, save, 2, progress.Sink(save)));

        Assert.Equal(["bytes=0-149999", "bytes=150000-299999"], RangesAsked(path));
        Assert.Equal(changed, File.ReadAllBytes(save));
        // Guards the test itself: with equal contents the restart would prove nothing.
        Assert.NotEqual(content, changed);
    }

    [Fact]
    public void A_failed_part_is_restarted_when_another_part_completes()
    {
        var (path, url, content, save) = Resource(1_500_000, seed: 4);
        _dev.Server.Faults.DropAfter(path, 0, times: 2); // the probe and then one part
        var progress = new Progress();
        RunToEnd(_manager.CreateDownLoad(url, save, 3, progress.Sink(save)));

        Assert.Equal([1f], progress.Finals);
        Assert.Equal(content, File.ReadAllBytes(save));
        // Three first attempts and one retry. The probe used up one of the two drops but carries
        // no Range header, so it is not counted.
        Assert.Equal(4, RangesAsked(path).Length);
    }

    /// <summary>
    /// Which parts are dropped and when others complete depends on timing, so either verdict is
    /// accepted. The rule under test is that exactly one arrives and that no progress value follows
    /// it.
    /// </summary>
    [Theory]
    [InlineData(8, 5)]
    [InlineData(8, 8)]
    [InlineData(3, 1)]
    public void Parts_failing_while_others_finish_still_end_with_exactly_one_verdict(int parts, int drops)
    {
        var (path, url, content, save) = Resource(2_000_000, seed: parts + drops);
        // One drop more than the case states, because the probe takes the first.
        _dev.Server.Faults.DropAfter(path, 10_000, times: drops + 1);
        var progress = new Progress();

        RunToEnd(_manager.CreateDownLoad(url, save, parts, progress.Sink(save)));

        var final = Assert.Single(progress.Finals);
        Assert.Equal(final, progress.Values[^1]);
        // Success must have found the whole file at the final call; failure must leave the info
        // file for a resume.
        if (final == 1f) Assert.Equal(content, progress.FileAtFinal);
        else Assert.True(File.Exists(save + ".inf"));
    }

    /// <summary>
    /// Case names for the switch in the test below, with the part count to ask for. "no parts" has
    /// no case there, as its count of 0 is the failure.
    /// </summary>
    public static TheoryData<string, int> Failures => new()
    {
        { "ranges ignored", 2 },
        { "missing", 3 },
        { "server error", 3 },
        { "no digest", 3 },
        { "closed port", 3 },
        { "file system", 3 },
        { "no parts", 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_with_exactly_one_final_minus_1(string failure, int parts)
    {
        var (path, url, _, save) = Resource(100);
        switch (failure)
        {
            case "missing": url += ".missing"; break;
            case "server error": _dev.Server.Faults.FailWith(path, 500); break;
            case "ranges ignored": _dev.Server.Faults.IgnoreRanges(path); break;
            // A page that the dev server does answer, but without the digest that a download
            // needs.
            case "no digest": url = new Uri(_dev.Server.BaseAddress, Finora.DevServer.Http.DevHttpServer.ConfigPath).ToString(); break;
            case "closed port": url = DevServerFixture.ClosedPortUrl(); break;
            case "file system":
                // A plain file stands where the target's folder would have to be, so the folder
                // cannot be created.
                var blocker = Path.Combine(_target, "not-a-folder");
                File.WriteAllText(blocker, "x");
                save = Path.Combine(blocker, "pack.bin");
                break;
        }
        var progress = new Progress();
        RunToEnd(_manager.CreateDownLoad(url, save, parts, progress.Sink(save)));

        Assert.Equal([-1f], progress.Finals);
        Assert.Equal(-1f, progress.Values[^1]);
        // Looks up the URL as changed by the switch, since that is the key the download was
        // registered under.
        Assert.False(_manager.downLoad.ContainsKey(url));
        Assert.Contains("下载失败！url = " + url, _log.Messages);
    }

    [Fact]
    public void A_merge_stopped_halfway_leaves_nothing_under_the_target_name_and_keeps_every_part()
    {
        var (_, url, content, save) = Resource(300_000, seed: 7);
        var previous = new byte[] { 1, 2, 3 };
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllBytes(save, previous);
        var progress = new Progress();
        var downloader = _manager.CreateDownLoad(url, save, 3, progress.Sink(save));
        // Throws from the hook after the first part has been merged, which stands for a process
        // killed in the middle. It is set before the first frame is stepped.
        downloader.AfterPartMerged = i => throw new IOException("killed after part " + i);

        RunToEnd(downloader);

        Assert.Equal([-1f], progress.Finals);
        // The old target is untouched, so merging must work on a separate file and take the
        // target's name at the end.
        Assert.Equal(previous, File.ReadAllBytes(save));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(100_000, new FileInfo(save + ".dd" + i).Length));
        Assert.True(File.Exists(save + ".inf"));

        _dev.Server.Requests.Clear();
        var again = new Progress();
        // The parts and the info file survived the broken merge; this run completes the target and
        // must also clear the merge file away.
        RunToEnd(_manager.CreateDownLoad(url, save, 3, again.Sink(save)));
        Assert.Equal([1f], again.Finals);
        Assert.Equal(content, File.ReadAllBytes(save));
        Assert.False(File.Exists(PartRange.MergeFile(save)));
    }

    [Fact]
    public void A_merge_file_left_by_a_killed_run_is_removed_on_the_next_start()
    {
        var (path, url, _, save) = Resource(100);
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllBytes(PartRange.MergeFile(save), new byte[40]);
        // The server refuses the download, so no merge takes place and the removal has to come
        // from the start of the run.
        _dev.Server.Faults.FailWith(path, 503);

        RunToEnd(_manager.CreateDownLoad(url, save, 2, null));

        Assert.False(File.Exists(PartRange.MergeFile(save)));
        Assert.False(File.Exists(save));
    }

    /// <summary>
    /// The lengths are right and both parts complete, so the digest comparison is what catches the
    /// damage, set just before the part boundary at 350,000. Unlike after a dropped connection,
    /// parts and info are deleted too: a resume would build on the damaged bytes and fail again.
    /// </summary>
    [Fact]
    public void Bytes_damaged_on_the_way_fail_the_check_and_leave_nothing_behind()
    {
        var (path, url, content, save) = Resource(700_000, seed: 8);
        _dev.Server.Faults.Corrupt(path, 349_990, 64);
        var progress = new Progress();

        RunToEnd(_manager.CreateDownLoad(url, save, 2, progress.Sink(save)));

        Assert.Equal([-1f], progress.Finals);
        Assert.False(File.Exists(save));
        Assert.Equal([], Directory.GetFiles(Path.GetDirectoryName(save)!));
        var line = Assert.Single(_log.Messages, m => m.Contains("Content-MD5") && m.Contains(url));
        Assert.Contains(Digest(content), line);

        _dev.Server.Faults.Clear();
        var again = new Progress();
        RunToEnd(_manager.CreateDownLoad(url, save, 2, again.Sink(save)));
        Assert.Equal([1f], again.Finals);
        Assert.Equal(content, File.ReadAllBytes(save));
    }

    /// <summary>
    /// With 300,000 bytes in 3 parts, each part expects 100,000, which is where "10000 of 100000"
    /// comes from. The reason is looked for in the warning for part 0, whose range should start at
    /// 0, so a Content-Range from 1 is refused.
    /// </summary>
    [Theory]
    [InlineData("ranges ignored", "ignored the range request")]
    [InlineData("short body", "broke off after 10000 of 100000 bytes")]
    [InlineData("wrong range", "Content-Range bytes 1-")]
    public void A_failing_part_logs_one_line_saying_why(string failure, string reason)
    {
        var (path, url, _, save) = Resource(300_000, seed: 9);
        switch (failure)
        {
            case "ranges ignored": _dev.Server.Faults.IgnoreRanges(path); break;
            case "short body": _dev.Server.Faults.DropAfter(path, 10_000); break;
            case "wrong range": _dev.Server.Faults.MisstateRanges(path); break;
        }
        var progress = new Progress();

        RunToEnd(_manager.CreateDownLoad(url, save, 3, progress.Sink(save)));

        Assert.Equal([-1f], progress.Finals);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Message.Contains(save + ".dd0") && e.Message.Contains(reason));
    }

    [Fact]
    public void A_part_writes_what_arrives_without_waiting_for_a_whole_chunk()
    {
        var (path, url, _, save) = Resource(600_000, seed: 10);
        _dev.Server.Faults.HoldAfter(path, 50_000);
        var progress = new Progress();
        var downloader = _manager.CreateDownLoad(url, save, 1, progress.Sink(save));

        // The server holds back everything after 50,000 bytes; a part that waited for a 204,800-byte chunk shows nothing.
        var clock = Stopwatch.StartNew();
        // Needs both signs: a progress value of at least 50,000 / 600,000, about 0.083, and the
        // same bytes on disk. A fresh FileInfo per pass avoids its cached length.
        while (!progress.Values.Any(v => v >= 50_000f / 600_000) || new FileInfo(save + ".dd0") is not { Exists: true, Length: 50_000 })
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "no progress before a whole chunk arrived");
            _host.Step();
            Thread.Sleep(1);
        }
        _manager.CloseDL(downloader);

        Assert.Equal(50_000, new FileInfo(save + ".dd0").Length);
        Assert.Empty(progress.Finals);
    }

    [Fact]
    public void One_download_per_url_and_closing_cancels_without_a_final_call()
    {
        var (path, url, _, save) = Resource(100);
        // The stalled answer keeps the download open, so the second request for the same URL meets
        // it still running.
        _dev.Server.Faults.Stall(path);
        var calls = new List<float>();
        var before = _manager.GetCount;
        var downloader = _manager.CreateDownLoad(url, save, 2, calls.Add);

        Assert.Same(downloader, _manager.CreateDownLoad(url, save, 2, calls.Add));
        Assert.Contains((LogType.Error, "该资源正在下载"), _log.Entries);
        Assert.Equal(before + 1, _manager.GetCount);

        // An unknown URL is ignored and leaves the count alone.
        _manager.CloseDL(url + "/unknown");
        Assert.Equal(before + 1, _manager.GetCount);
        _manager.CloseDL(url);
        Assert.Equal(before, _manager.GetCount);
        // Closing marks the download destroyed at once, while the engine object counts as null
        // after further frames.
        Assert.True(downloader.IsDestroyed);
        _host.Step(3);
        Assert.True(Object.IsNull(downloader));
        Assert.Empty(calls);
    }

    [Fact]
    public void Closing_a_running_download_stops_its_parts_and_keeps_what_they_fetched()
    {
        var (path, url, content, save) = Resource(900_000, seed: 6);
        var downloader = _manager.CreateDownLoad(url, save, 3, null);
        Assert.Equal("HttpDownLoader", downloader.gameObject.name);
        _host.Step();
        // The list is copied before the close, so the parts can still be inspected afterwards. How
        // much they have fetched by then is open, which is why the second run is checked by its
        // content and not by its ranges.
        var parts = downloader.httpObjList!.ToArray();
        _manager.CloseDL(downloader);

        Assert.True(downloader.IsDestroyed);
        Assert.DoesNotContain(url, _manager.downLoad.Keys);
        Assert.All(parts, p => Assert.False(p.onLoading));
        Assert.True(File.Exists(save + ".inf"));
        var progress = new Progress();
        RunToEnd(_manager.CreateDownLoad(url, save, 3, progress.Sink(save)));
        Assert.Equal(content, File.ReadAllBytes(save));
    }

    [Fact]
    public void A_part_count_above_the_limit_is_clamped_to_it_with_a_warning()
    {
        var (path, url, content, save) = Resource(64_000, seed: 12);
        var progress = new Progress();

        RunToEnd(_manager.CreateDownLoad(url, save, 500, progress.Sink(save)));

        Assert.Equal([1f], progress.Finals);
        Assert.Equal(content, File.ReadAllBytes(save));
        // The number of ranges requested shows that the clamp took effect, beyond the warning in
        // the log.
        Assert.Equal(HttpDownLoader.MaxThreadCount, RangesAsked(path).Length);
        Assert.Contains((LogType.Warning, $"download threadCount 500 clamped to {HttpDownLoader.MaxThreadCount}: {url}"), _log.Entries);
    }

    /// <summary>
    /// The base64 form of an MD5 hash, as a Content-MD5 header carries it; the downloader stores it
    /// as the version of a download.
    /// </summary>
    private static string Digest(byte[] content) => Convert.ToBase64String(MD5.HashData(content));

    /// <summary>
    /// Builds the info file an earlier run would have left. The size is that of the whole resource,
    /// not of a part, and the version must equal Digest of the served content for the parts to be
    /// resumed.
    /// </summary>
    private static void WriteInfo(string save, string url, int parts, int size, string version)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        var info = new MyDownloadFileInfo { threadCount = parts, size = size, savePath = save, version = version, downloadpath = url };
        File.WriteAllBytes(save + ".inf", Struct_Transform.StructToBytes(info));
    }
}
