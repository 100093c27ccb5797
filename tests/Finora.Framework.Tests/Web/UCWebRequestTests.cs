/*
 * Runs UCWebRequest against a local dev server and checks what its callbacks receive, what reaches
 * the server and what is logged. Callbacks arrive while the engine host is stepped, so a test
 * starts a request through Await, which steps frames until the callback has run and then returns
 * its value. Host and log belong to one test, while the dev server is shared by the class; fresh
 * files and GUID upload names keep recorded requests and injected faults apart.
 */
using System.Text;
using Finora.Engine;
using Object = Finora.Engine.Core.Object;
using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Web;

[Collection(EngineWorld.Name)]
public sealed class UCWebRequestTests : IClassFixture<DevServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new test object for each test but hands them this one fixture, so faults and
    /// recorded requests outlive a single test.
    /// </summary>
    private readonly DevServerFixture _dev;
    private readonly EngineHost _host = EngineWorld.NewHost();
    private readonly CaptureLogSink _log = new();

    public UCWebRequestTests(DevServerFixture dev) => _dev = dev;

    public void Dispose()
    {
        // The host goes first, so the log sink is still in place while the host shuts down.
        _host.Dispose();
        _log.Dispose();
    }

    private void StepUntil(Func<bool> done) => HostSteps.Until(_host, done, "no callback arrived");

    /// <summary>Steps until the callback has run and returns what it received.</summary>
    private T Await<T>(Action<Action<T>> start)
    {
        // A separate flag marks arrival because null is a valid answer: a 404 in
        // DownloadFileDataString calls back with null, and waiting for a non-null value would not
        // end.
        var received = false;
        T value = default!;
        start(v =>
        {
            value = v;
            received = true;
        });
        StepUntil(() => received);
        return value;
    }

    [Fact]
    public void Data_string_gives_nothing_for_404_and_the_empty_text_for_an_empty_200()
    {
        // AddFile returns the server path, which faults are keyed by, and the full URL, which
        // requests use.
        var (_, empty) = _dev.AddFile([]);
        var missing = _dev.Server.FileUrl("missing.txt");

        // Null means failure and "" means a successful empty body, so callers can tell the two
        // apart.
        Assert.Null(Await<string?>(cb => UCWebRequest.Instance.DownloadFileDataString(missing, cb)));
        Assert.Equal("", Await<string?>(cb => UCWebRequest.Instance.DownloadFileDataString(empty, cb)));
    }

    [Fact]
    public void Data_bytes_gives_the_body_or_nothing()
    {
        var (_, url) = _dev.AddFile([1, 2, 3]);
        Assert.Equal([1, 2, 3], Await<byte[]?>(cb => UCWebRequest.Instance.DownloadFileDataBytes(url, cb)));
        // Here the connection itself fails, with no HTTP status at all, and the caller still gets
        // a callback with null.
        Assert.Null(Await<byte[]?>(cb => UCWebRequest.Instance.DownloadFileDataBytes(DevServerFixture.ClosedPortUrl(), cb)));
    }

    [Fact]
    public void Post_json_ea_gives_the_error_text_not_the_server_body_on_500()
    {
        var name = Guid.NewGuid().ToString("N");
        _dev.Server.Faults.FailWith("/upload/" + name, 500);

        var answer = Await<string?>(cb => UCWebRequest.Instance.PostJsonEa(_dev.Server.UploadUrl(name), "{\"a\":1}", cb));

        // The caller receives the status line as text, so a failed post looks like an ordinary
        // string answer and null checks do not reveal it.
        Assert.Equal("HTTP/1.1 500 Internal Server Error", answer);
        // The tuple is compared as a whole, so an entry must be exactly "500" at Log level; a
        // longer message containing 500 would not match.
        Assert.Contains((LogType.Log, "500"), _log.Entries);
    }

    [Fact]
    public void Post_json_sends_utf8_json_and_hands_over_the_request_released_afterwards()
    {
        var name = Guid.NewGuid().ToString("N");
        string? text = null;
        var request = Await<WebRequest>(cb => UCWebRequest.Instance.PostJson(_dev.Server.UploadUrl(name), "{\"鱼\":1}", r =>
        {
            // The body has to be read inside the callback: once it returns, the request is
            // released and the handler's data is empty, while responseCode can still be read.
            text = r.downloadHandler!.text;
            cb(r);
        }));

        Assert.Equal("{\"鱼\":1}", text);
        Assert.Equal(200, request.responseCode);
        Assert.Empty(request.downloadHandler!.data!);
        // Assert.Single fails on two entries, so this check has to precede the PostJsonEa call
        // below, which posts to the same path again.
        var seen = Assert.Single(_dev.Server.Requests.For("/upload/" + name));
        Assert.Equal(("POST", "application/json;charset=utf-8"), (seen.Method, seen.Header("Content-Type")));
        // Comparing bytes proves the encoding: 鱼 takes three bytes in UTF-8, so the seven
        // characters arrive as nine bytes.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"鱼\":1}"), seen.Body);
        Assert.Contains((LogType.Log, "200"), _log.Entries);
        Assert.Equal("{\"鱼\":1}", Await<string?>(cb => UCWebRequest.Instance.PostJsonEa(_dev.Server.UploadUrl(name), "{\"鱼\":1}", cb)));
    }

    [Fact]
    public void Get_hands_over_the_request_also_for_404_and_releases_it_after_the_callback()
    {
        var (path, url) = _dev.AddFile([1]);
        // The file exists, but the fault makes the server answer 404 with its own text, which
        // shows that Get passes on the body of an error answer too.
        _dev.Server.Faults.FailWith(path, 404);
        string? bodyDuringCallback = null;

        var request = Await<WebRequest>(cb => UCWebRequest.Instance.Get(url, r =>
        {
            bodyDuringCallback = r.downloadHandler!.text;
            cb(r);
        }));

        Assert.Equal((404L, true), (request.responseCode, request.isHttpError));
        Assert.Equal("dev server fault 404", bodyDuringCallback);
        Assert.Empty(request.downloadHandler!.data!);
    }

    [Fact]
    public void Two_gets_in_one_frame_run_in_parallel_and_call_back_in_completion_order()
    {
        var (slowPath, slow) = _dev.AddFile([1]);
        var (_, fast) = _dev.AddFile([2]);
        // The delayed request is started first. Run one after another, or called back in start
        // order, the two would give slow, fast instead of fast, slow.
        _dev.Server.Faults.Delay(slowPath, TimeSpan.FromMilliseconds(300));
        var order = new List<string>();

        UCWebRequest.Instance.Get(slow, _ => order.Add("slow"));
        UCWebRequest.Instance.Get(fast, _ => order.Add("fast"));
        StepUntil(() => order.Count == 2);

        Assert.Equal(["fast", "slow"], order);
    }

    [Fact]
    public void Destroying_the_object_stops_running_requests_without_callbacks_and_a_new_instance_follows()
    {
        var (path, url) = _dev.AddFile([1]);
        // A stalled answer keeps both requests open, so they are still running when their object
        // is destroyed.
        _dev.Server.Faults.Stall(path);
        var first = UCWebRequest.Instance;
        Assert.Equal("WebRequest", first.gameObject.name);
        Assert.Same(first, UCWebRequest.Instance);
        var called = false;
        first.Get(url, _ => called = true);
        first.DownloadFileDataString(url, _ => called = true);
        _host.Step();

        Object.Destroy(first.gameObject);
        // The extra frames carry out the destruction and give a stray callback time to show up
        // before its absence is asserted.
        _host.Step(5);

        Assert.False(called);
        Assert.Contains("WebRequest OnDestroy", _log.Messages);
        // Reading Instance after the destruction yields a fresh object, and the download below
        // proves that it works.
        var second = UCWebRequest.Instance;
        Assert.NotSame(first, second);
        var (_, ok) = _dev.AddFile([7]);
        Assert.Equal([7], Await<byte[]?>(cb => second.DownloadFileDataBytes(ok, cb)));
    }

    [Fact]
    public void Upload_by_put_sends_the_raw_bytes_without_a_content_type_and_reports_the_verdict()
    {
        var name = Guid.NewGuid().ToString("N");
        Assert.True(Await<bool>(cb => UCWebRequest.Instance.UploadByPut(_dev.Server.UploadUrl(name), [9, 8, 7], cb)));
        // Checked before the second PUT, which goes to the same path and would make two entries.
        var seen = Assert.Single(_dev.Server.Requests.For("/upload/" + name));
        Assert.Equal("PUT", seen.Method);
        Assert.Equal([9, 8, 7], seen.Body);
        Assert.Null(seen.Header("Content-Type"));

        _dev.Server.Faults.FailWith("/upload/" + name, 500);
        Assert.False(Await<bool>(cb => UCWebRequest.Instance.UploadByPut(_dev.Server.UploadUrl(name), [1], cb)));
    }

    [Fact]
    public void Post_sends_the_form_sections_as_multipart()
    {
        var name = Guid.NewGuid().ToString("N");
        var form = new List<IMultipartFormSection>
        {
            new MultipartFormDataSection("player", "渔夫"),
            new MultipartFormFileSection("shot", [1, 2, 3], "shot.png", "image/png"),
        };

        var request = Await<WebRequest>(cb => UCWebRequest.Instance.Post(_dev.Server.UploadUrl(name), form, cb));

        Assert.Equal(200, request.responseCode);
        var seen = Assert.Single(_dev.Server.Requests.For("/upload/" + name));
        Assert.StartsWith("multipart/form-data; boundary=", seen.Header("Content-Type"));
        // The boundary differs between requests, so the body is searched for fragments instead of
        // being compared whole.
        var body = Encoding.UTF8.GetString(seen.Body);
        Assert.Contains("name=\"player\"", body);
        Assert.Contains("渔夫", body);
        Assert.Contains("filename=\"shot.png\"", body);
        Assert.Contains("Content-Type: image/png", body);
    }

    [Fact]
    public void Download_file_writes_the_body_and_hands_over_the_request()
    {
        var content = DevServerFixture.Pattern(5000);
        var (_, url) = _dev.AddFile(content);
        // The random name guarantees that the bytes read back come from this download.
        var target = Path.Combine(_dev.Root, "downloads", Guid.NewGuid().ToString("N"));

        var request = Await<WebRequest>(cb => UCWebRequest.Instance.DownloadFile(url, target, cb));

        Assert.Equal(200, request.responseCode);
        Assert.Equal(content, File.ReadAllBytes(target));
    }

    [Fact]
    public void Get_texture_gives_a_readable_texture_or_nothing()
    {
        var png = new MemoryStream();
        // Two RGBA pixels in one row: red at x = 0 and blue at x = 1, so GetPixel(1, 0) must give
        // (0, 0, 1, 1). With a single row, vertical orientation plays no part.
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, 2, 1, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        var (_, url) = _dev.AddFile(png.ToArray());
        var (_, notImage) = _dev.AddFile([1, 2, 3]);

        var texture = Await<Texture2D?>(cb => UCWebRequest.Instance.GetTexture(url, cb));

        Assert.NotNull(texture);
        Assert.Equal((2, 1), (texture.width, texture.height));
        Assert.Equal(new Color(0, 0, 1, 1), texture.GetPixel(1, 0));
        // A successful answer that is not an image gives null just as the 404 below does.
        Assert.Null(Await<Texture2D?>(cb => UCWebRequest.Instance.GetTexture(notImage, cb)));
        Assert.Null(Await<Texture2D?>(cb => UCWebRequest.Instance.GetTexture(_dev.Server.FileUrl("missing.png"), cb)));
    }

    [Fact]
    public void Get_asset_bundle_opens_the_bundle_or_logs_and_gives_nothing()
    {
        var bundleName = "pack" + Guid.NewGuid().ToString("N");
        var bytes = new AssetBundleBuilder(bundleName).AddTextAsset("hello.txt", "hi"u8.ToArray()).Build();
        var (_, url) = _dev.AddFile(bytes);
        var missing = _dev.Server.FileUrl("missing.bundle");

        var bundle = Await<AssetBundle?>(cb => UCWebRequest.Instance.GetAssetBundle(url, cb));
        try
        {
            Assert.NotNull(bundle);
            Assert.Equal(bundleName, bundle.name);
            Assert.Null(Await<AssetBundle?>(cb => UCWebRequest.Instance.GetAssetBundle(missing, cb)));
            Assert.Contains("GetAssetBundle isNetworkError or isHttpError url: " + missing, _log.Messages);
        }
        finally
        {
            // Unloads the bundle even when an assertion fails; it is null here if the download
            // gave nothing.
            bundle?.Unload(true);
        }
    }

    /// <summary>A mono 16-bit PCM WAV file of the given samples.</summary>
    internal static byte[] Wav(int rate, params short[] samples)
    {
        var data = samples.SelectMany(BitConverter.GetBytes).ToArray();
        using var output = new MemoryStream();
        using var writer = new BinaryWriter(output);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header: 4 for WAVE, 24 for the fmt chunk and 8
        // for the data header make 36. Three samples are 6 bytes, so 42 is written and the file
        // has 50 bytes.
        writer.Write(36 + data.Length);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        // Bytes per second: one channel of two-byte samples, so 8000 Hz gives 16000.
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(data.Length);
        writer.Write(data);
        // The using declarations dispose after the return value is made, so the writer is flushed
        // before the array is copied.
        writer.Flush();
        return output.ToArray();
    }

    [Fact]
    public void Get_audio_clip_decodes_wav_by_default_and_releases_the_request()
    {
        var (_, url) = _dev.AddFile(Wav(8000, 16384, -16384, 0), "shot.wav");

        var clip = Await<AudioClip>(cb => UCWebRequest.Instance.GetAudioClip(url, cb));

        Assert.Equal(("shot", 1, 3, 8000), (clip.name, clip.channels, clip.samples, clip.frequency));
        var samples = new float[3];
        Assert.True(clip.GetData(samples, 0));
        // Samples are scaled by 32768, so 16384 becomes 0.5 and -16384 becomes -0.5.
        Assert.Equal([0.5f, -0.5f, 0f], samples);
        Assert.Equal(0, UCWebRequest.Instance.InFlightCount);
    }

    [Fact]
    public void Get_audio_clip_never_calls_back_on_a_missing_url_or_undecodable_audio()
    {
        var (_, notAudio) = _dev.AddFile([1, 2, 3, 4]);
        var (_, wav) = _dev.AddFile(Wav(8000, 1));
        var called = new List<string>();

        UCWebRequest.Instance.GetAudioClip(_dev.Server.FileUrl("missing.wav"), _ => called.Add("missing"));
        UCWebRequest.Instance.GetAudioClip(DevServerFixture.ClosedPortUrl(), _ => called.Add("no server"));
        UCWebRequest.Instance.GetAudioClip(notAudio, _ => called.Add("not audio"));
        UCWebRequest.Instance.GetAudioClip(wav, _ => called.Add("wav as ogg"), AudioType.OGGVORBIS);
        UCWebRequest.Instance.GetAudioClip(wav, _ => called.Add("mpeg"), AudioType.MPEG);
        // The requests count as in flight at once, before a frame is stepped.
        Assert.Equal(5, UCWebRequest.Instance.InFlightCount);
        // No callback will signal the end here, so the test waits for the in-flight count to drop
        // to zero and then steps a little longer to catch a late call.
        StepUntil(() => UCWebRequest.Instance.InFlightCount == 0);
        _host.Step(3);

        Assert.Empty(called);
    }
}
