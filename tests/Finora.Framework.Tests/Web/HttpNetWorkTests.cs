/*
 * Checks the blocking calls of the HttpNetWork singleton against a local dev server, comparing
 * what the caller gets with what the server recorded. The calls return only when the exchange is
 * over, so the asserts follow directly and no engine host is stepped. Network failures come back
 * as null plus an error in the captured log. Server and client are shared between tests, so each
 * test uses fresh file or upload names to find its own requests and to keep faults apart.
 */
using System.Text;
using Finora.Engine;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Web;

public sealed class HttpNetWorkTests : IClassFixture<DevServerFixture>, IDisposable
{
    /// <summary>
    /// Start of the logged failure text, compared character for character. The exception message
    /// follows without a separator, and in some methods "url:" and the address after that.
    /// </summary>
    private const string CannotConnect = "无法链接Wed服务器";
    private readonly DevServerFixture _dev;
    private readonly CaptureLogSink _log = new();
    private readonly HttpNetWork _http = HttpNetWork.getInstance();

    public HttpNetWorkTests(DevServerFixture dev) => _dev = dev;

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Gives the full address for the call and the bare path for looking up the recorded request.
    /// The random name is what lets the tests expect a single request under that path.
    /// </summary>
    private string UploadTarget(out string urlPath)
    {
        var name = Guid.NewGuid().ToString("N");
        urlPath = "/upload/" + name;
        return _dev.Server.UploadUrl(name);
    }

    [Fact]
    public void Time_stamp_counts_milliseconds_from_year_one()
    {
        Assert.Equal(63839664000000, HttpNetWork.TimeStampOf(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Local)));
        // 6,000 ticks are 0.6 ms and give one whole millisecond more, so the value is rounded and
        // not cut off.
        Assert.Equal(63839664000001, HttpNetWork.TimeStampOf(new DateTime(2024, 1, 1).AddTicks(6000)));
        // The left operand is evaluated first, so its clock reading is the older one and the
        // difference is zero or negative. Up to a second is allowed for a slow machine.
        Assert.InRange(_http.GetTimeStamp() - HttpNetWork.TimeStampOf(DateTime.Now), -1000, 0);
    }

    [Fact]
    public void Same_instance_with_the_initial_settings()
    {
        Assert.Same(_http, HttpNetWork.getInstance());
        Assert.Equal((5, 5, 512), (_http.ConnectTimeOut, _http.ReadTimeOut, _http._cMaxConnectionLimit));
    }

    [Fact]
    public void Short_body_keeps_the_declared_length_with_zeros_at_the_end()
    {
        var (path, url) = _dev.AddFile(Encoding.ASCII.GetBytes("0123456789"));
        // The server declares 10 bytes but sends 6. The result keeps the declared length with four
        // zero bytes at the end and no error, so a caller can't tell a cut body from one that
        // really ends in zeros.
        _dev.Server.Faults.DropAfter(path, 6);

        Assert.Equal(Encoding.ASCII.GetBytes("012345\0\0\0\0"), _http.GetReturnByte(url));
        Assert.Equal(Encoding.ASCII.GetBytes("012345\0\0\0\0"), _http.GetHttpDown(url));
    }

    [Fact]
    public void Whole_bodies_come_back_as_text_and_bytes_with_the_content_type_sent()
    {
        // The file starts with a byte order mark. The two text methods drop it, while the byte
        // method must hand over its three bytes unchanged.
        var (path, url) = _dev.AddFile(Encoding.UTF8.GetBytes("\uFEFF鱼 fish"));
        Assert.Equal("鱼 fish", _http.GetHttpResponseData(url));
        Assert.Equal("鱼 fish", _http.GetHttpResponse(url));
        Assert.Equal(Encoding.UTF8.GetBytes("\uFEFF鱼 fish"), _http.GetReturnByte(url, "text/plain"));

        var sent = _dev.Server.Requests.For(path);
        // The list follows the order of the calls above: the first two values are the defaults of
        // their methods, the third was passed in.
        Assert.Equal(["application/json", "text/xml", "text/plain"], sent.Select(r => r.Header("Content-Type")));
        Assert.All(sent, r => Assert.Equal("close", r.Header("Connection")));
        Assert.All(sent, r => Assert.Null(r.Header("Expect")));
    }

    /// <summary>
    /// "é" is one character but two bytes, so a Content-Length taken from the text length would be
    /// wrong. The empty text must still be posted, with length 0.
    /// </summary>
    [Theory]
    [InlineData("utf-8", "é", new byte[] { 0xC3, 0xA9 })]
    [InlineData("gb2312", "鱼", new byte[] { 0xD3, 0xE3 })]
    [InlineData("utf-8", "", new byte[0])]
    public void Post_encodes_the_text_and_declares_its_byte_length(string codeType, string text, byte[] expected)
    {
        var url = UploadTarget(out var path);
        // The upload address answers with the body it received. For gb2312 the two bytes aren't
        // valid UTF-8, so the answer holds replacement characters and not the text sent.
        var answer = _http.PostWebRequest(url, text, code_type: codeType, header: "X-Player: 42");

        var seen = Assert.Single(_dev.Server.Requests.For(path));
        Assert.Equal("POST", seen.Method);
        Assert.Equal(expected, seen.Body);
        Assert.Equal(expected.Length.ToString(), seen.Header("Content-Length"));
        Assert.Equal("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        Assert.Equal("42", seen.Header("X-Player"));
        Assert.Equal(Encoding.UTF8.GetString(expected), answer); // answers are read as UTF-8
    }

    [Fact]
    public void Put_message_goes_to_url_and_path_joined_and_the_callback_gets_the_path()
    {
        var name = Guid.NewGuid().ToString("N");
        string? called = null;
        // Address and path are simply put together, so the slash has to come with the path. The
        // callback receives the path as passed in, not the joined address.
        _http.PutMessageFile(_dev.Server.UploadUrl(name), "/save.txt", "分数 9", p => called = p);

        var seen = Assert.Single(_dev.Server.Requests.For("/upload/" + name + "/save.txt"));
        Assert.Equal(("PUT", "text/xml"), (seen.Method, seen.Header("Content-Type")));
        Assert.Equal(new UTF8Encoding(false).GetBytes("分数 9"), seen.Body);
        Assert.Equal("/save.txt", called);
    }

    [Fact]
    public void Put_message_with_an_empty_text_sends_nothing()
    {
        var name = Guid.NewGuid().ToString("N");
        _http.PutMessageFile(_dev.Server.UploadUrl(name), "/x", "", _ => Assert.Fail("no call expected"));
        Assert.DoesNotContain(_dev.Server.Requests.All, r => r.Path.Contains(name));
    }

    [Fact]
    public void Put_download_forwards_the_downloaded_bytes_and_skips_a_failed_download()
    {
        var content = DevServerFixture.Pattern(300);
        var (_, url) = _dev.AddFile(content);
        var target = UploadTarget(out var path);
        var calls = new List<string>();

        _http.PutDownloadFile(url, target, "pack.bin", calls.Add);
        // The second source doesn't exist, so its download fails. One recorded PUT and one
        // callback for two calls show that nothing is uploaded after a failed download.
        _http.PutDownloadFile(url + ".missing", target, "pack.bin", calls.Add);

        var seen = Assert.Single(_dev.Server.Requests.For(path));
        Assert.Equal(("PUT", "text/xml"), (seen.Method, seen.Header("Content-Type")));
        Assert.Equal(content, seen.Body);
        Assert.Equal(["pack.bin"], calls);
    }

    [Fact]
    public void Send_logs_the_error_response_body_and_returns_nothing()
    {
        var url = UploadTarget(out var path);
        _dev.Server.Faults.FailWith(path, 500);
        var called = false;

        Assert.Null(_http.HttpWebSend(url, [1, 2], "f", _ => called = true));
        Assert.False(called);
        // When the server did answer, the log holds the body of its error response and not the
        // exception text.
        Assert.Contains((LogType.Error, "dev server fault 500"), _log.Entries);
    }

    [Fact]
    public void Send_without_any_response_logs_the_failure_and_returns_nothing()
    {
        Assert.Null(_http.HttpWebSend(DevServerFixture.ClosedPortUrl(), [1], "f", _ => Assert.Fail("no call expected")));
        // With no response there is no body to log, so the exception text is used. Only the word
        // "refused" is checked, in any case, as the full wording can differ between systems.
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains("refused", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Network_failures_log_the_fixed_text_with_or_without_the_url()
    {
        var (path, url) = _dev.AddFile([1]);
        _dev.Server.Faults.FailWith(path, 404);
        const string notFound = "The remote server returned an error: (404) Not Found.";

        Assert.Null(_http.GetHttpResponseData(url));
        Assert.Null(_http.GetReturnUrl(url));
        Assert.Null(_http.PostWebRequestData(url, [1], "POST", "text/plain", null, 1000));
        Assert.Null(_http.GetReturnByte(url));

        // All four calls above fail with the same 404. Three entries carry the address, and the
        // next assert looks for the form without it.
        Assert.Equal(3, _log.Entries.Count(e => e == (LogType.Error, CannotConnect + notFound + "url:" + url)));
        Assert.Contains((LogType.Error, CannotConnect + notFound), _log.Entries);
    }

    [Fact]
    public void A_stalled_server_times_out_after_the_given_milliseconds()
    {
        var (path, url) = _dev.AddFile([1]);
        _dev.Server.Faults.Stall(path);

        Assert.Null(_http.GetHttpResponseData(url, timeout: 150));
        Assert.Contains((LogType.Error, CannotConnect + "The operation has timed out.url:" + url), _log.Entries);
    }

    [Fact]
    public void Malformed_urls_reach_the_caller_except_in_post_data()
    {
        // Building the request fails before any network use, and these two methods let that
        // exception through. PostWebRequestData catches it as well, so its callers see null and a
        // log entry.
        Assert.Throws<UriFormatException>(() => _http.GetReturnUrl("not a url"));
        Assert.Throws<UriFormatException>(() => _http.GetHttpResponseData("not a url"));
        Assert.Null(_http.PostWebRequestData("not a url", [1], "POST", "text/plain", null, 1000));
        Assert.Contains(_log.Entries, e => e.Message.StartsWith(CannotConnect) && e.Message.EndsWith("url:not a url"));
    }
}
