/*
 * Drives WebRequest from end to end: HTTP against the local server, then file and jar addresses
 * against temporary folders. Most tests build a request, pass it to Run, which sends it and pumps
 * main-thread work until it ends, and then compare result, response code, error and body. Tests
 * that need to act between sending and completion, such as the one for Abort, call SendWebRequest
 * themselves. Failures of the transfer are expected as a result value, while misuse of the API is
 * expected to throw.
 */
using System.Net;
using System.Net.Sockets;
using Finora.Engine.Tests.Platform;
using WebRequest = Finora.Engine.Web.WebRequest;

namespace Finora.Engine.Tests.Web;

// Completions reach the process-wide main-thread queue: a frame stepped by a parallel test would run them
// (and count their allocations) on its own thread.
[Collection(EngineGlobalStateCollection.Name)]
public sealed class WebRequestTests(WebTestServer server) : IClassFixture<WebTestServer>
{
    /// <summary>
    /// Hands back the same request once it has ended, so a test can send and declare it in one
    /// using statement. A failed request is returned as well; only a wait of more than 20 s throws.
    /// </summary>
    private static WebRequest Run(WebRequest request)
    {
        MainThreadPump.Until(request.SendWebRequest());
        return request;
    }

    [Fact]
    public void Get_200_delivers_body_and_headers_on_the_main_thread()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/hello");
        var operation = request.SendWebRequest();
        var testThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        // Subscribing after sending cannot miss the event: completions wait in the main-thread
        // queue, and nothing runs that queue until the pump below.
        operation.completed += _ => completedOn = Environment.CurrentManagedThreadId;

        Assert.False(request.isDone);
        MainThreadPump.Until(operation);

        // The pump ran on this thread, so the callback must have run here and not on the worker
        // that received the body.
        Assert.Equal(testThread, completedOn);
        Assert.Same(request, operation.webRequest);
        Assert.Equal((WebRequestResult.Success, 200L, (string?)null), (request.result, request.responseCode, request.error));
        Assert.Equal("hello fish", request.downloadHandler!.text);
        Assert.Equal("hello fish"u8.ToArray(), request.downloadHandler.data);
        Assert.Equal(10UL, request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
        Assert.True(request.downloadHandler.isDone);
        // The lower-case name shows that header lookup ignores case. Only the start is compared
        // because a charset follows.
        Assert.StartsWith("text/plain", request.GetResponseHeader("content-type"));
    }

    [Fact]
    public void Status_404_is_an_http_error_with_the_body_kept()
    {
        using var request = Run(WebRequest.Get(server.BaseUrl + "/missing"));

        // An HTTP error still counts as an answer: the code and body stay readable, and the error
        // holds the status line.
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.True(request.isHttpError);
        Assert.False(request.isNetworkError);
        Assert.Equal(404, request.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal("no such fish", request.downloadHandler!.text);
    }

    [Fact]
    public void Refused_connection_is_a_network_error()
    {
        // Port 0 lets the system pick a free port. Once the listener stops nothing accepts
        // connections there, so the request is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = Run(WebRequest.Get($"http://127.0.0.1:{port}/hello"));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.True(request.isNetworkError);
        // No response was received, so the code stays 0.
        Assert.Equal(0, request.responseCode);
        Assert.StartsWith("Cannot connect to destination host", request.error);
    }

    [Fact]
    public void Time_out_ends_a_request_whose_body_never_finishes()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/slow");
        // The route sends "start" and then holds the response open for 30 s, longer than the
        // pump's limit of 20 s, so the test can pass only if this one-second limit ends the
        // request.
        request.timeout = 1;

        Run(request);

        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (request.result, request.error));
    }

    [Fact]
    public void Abort_finishes_at_once_and_the_late_answer_is_ignored()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/slow");
        var operation = request.SendWebRequest();
        var completions = 0;
        operation.completed += _ => completions++;

        request.Abort();

        // Nothing has been pumped yet, so Abort itself must have completed the operation.
        Assert.True(operation.isDone);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (request.result, request.error));
        // Runs whatever the cancelled transfer may have queued. A second completion would raise
        // the count to 2, and a late result would replace the error text.
        MainThread.RunPending();
        Assert.Equal(1, completions);
        Assert.Equal("Request aborted", request.error);
    }

    [Fact]
    public void Post_sends_body_and_content_type()
    {
        using var request = Run(WebRequest.Post(server.BaseUrl + "/echo", "{\"fish\":1}", "application/json"));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("{\"fish\":1}", request.downloadHandler!.text);
        Assert.Equal("application/json", request.GetResponseHeader("X-Content-Type"));
        Assert.Equal(1f, request.uploadProgress);
        // The body {"fish":1} is 10 ASCII characters, hence 10 bytes.
        Assert.Equal(10UL, request.uploadedBytes);
    }

    [Fact]
    public void Post_of_form_fields_is_url_encoded()
    {
        using var request = Run(WebRequest.Post(server.BaseUrl + "/echo", [new("name", "big fish"), new("q", "a&b=c")]));

        // A space becomes %20, not a plus sign. The & and = inside the second value become %26 and
        // %3D, as otherwise "a&b=c" would read as two fields.
        Assert.Equal("name=big%20fish&q=a%26b%3Dc", request.downloadHandler!.text);
        Assert.Equal("application/x-www-form-urlencoded", request.GetResponseHeader("X-Content-Type"));
    }

    [Fact]
    public void Content_type_request_header_overrides_the_upload_handler()
    {
        using var request = WebRequest.Post(server.BaseUrl + "/echo", "x", "text/plain");
        // Post has already given the upload handler text/plain; the header set by hand must win
        // over it.
        request.SetRequestHeader("Content-Type", "application/x-fish");

        Run(request);

        Assert.Equal("application/x-fish", request.GetResponseHeader("X-Content-Type"));
    }

    [Fact]
    public void Put_uploads_raw_bytes()
    {
        // The cast keeps the low eight bits, so the values run from 0 to 255 and start again:
        // element 256 is 0 and the last, 39,999, is 63.
        var body = Enumerable.Range(0, 40_000).Select(i => (byte)i).ToArray();
        using var request = Run(WebRequest.Put(server.BaseUrl + "/store/reef", body));

        Assert.Equal((WebRequestResult.Success, 201L), (request.result, request.responseCode));
        // The server fills this dictionary on its own threads under the same lock. The key is the
        // last segment of the address.
        lock (server.Stored) Assert.Equal(body, server.Stored["reef"]);
    }

    [Fact]
    public void Head_reports_headers_without_a_body()
    {
        using var request = WebRequest.Head(server.BaseUrl + "/big");
        // Attaching a buffer lets the test see that no body bytes came in, although the header
        // still announces 300,000.
        request.downloadHandler = new DownloadHandlerBuffer();

        Run(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("300000", request.GetResponseHeader("Content-Length"));
        Assert.Empty(request.downloadHandler.data!);
    }

    [Fact]
    public void Request_headers_go_out_and_repeated_response_headers_are_joined()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/headers");
        request.SetRequestHeader("X-Token", "abc");

        Run(request);

        Assert.Equal("abc", request.downloadHandler!.text);
        Assert.Equal("carp", request.GetResponseHeader("x-fish"));
        // The server sends X-Many with two values, and the response headers hold them as one
        // string joined by a comma and a space.
        Assert.Equal("a, b", request.GetResponseHeaders()!["X-Many"]);
    }

    /// <summary>
    /// Covers a CR LF pair and a lone line feed in the value, then a space and a colon in the name.
    /// Each is refused when the header is set, before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Bad", "a\r\nInjected: 1")]
    [InlineData("X-Bad", "a\nb")]
    [InlineData("X Bad", "a")]
    [InlineData("X-Bad:", "a")]
    public void Header_injection_is_refused(string name, string value)
    {
        using var request = WebRequest.Get(server.BaseUrl + "/hello");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void A_request_is_sent_only_once()
    {
        using var request = Run(WebRequest.Get(server.BaseUrl + "/hello"));
        // The first send has ended by now, so even a finished request cannot be used again.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
    }

    [Fact]
    public void File_handler_writes_the_body_and_a_failed_download_leaves_no_file()
    {
        using var folder = new TempFolder();
        var target = folder.File("downloads/big.bin");

        using (var request = new WebRequest(server.BaseUrl + "/big", WebRequest.kHttpVerbGET, new DownloadHandlerFile(target), null))
        {
            Run(request);
            Assert.Equal(WebRequestResult.Success, request.result);
            // The body went to disk, so this handler offers no bytes in memory.
            Assert.Null(request.downloadHandler!.data);
        }
        var bytes = File.ReadAllBytes(target);
        Assert.Equal(300_000, bytes.Length);
        // The server fills position i with i % 251, so the last byte is 299,999 % 251 = 54.
        // Together with the length, this shows that the tail of the body reached the file.
        Assert.Equal((byte)(299_999 % 251), bytes[^1]);

        var missingTarget = folder.File("downloads/missing.bin");
        using (var request = new WebRequest(server.BaseUrl + "/missing", WebRequest.kHttpVerbGET, new DownloadHandlerFile(missingTarget), null))
        {
            Run(request);
            Assert.Equal(WebRequestResult.ProtocolError, request.result);
        }
        // The pattern also catches a partial file whose name merely starts with "missing". The
        // folder exists because the first download was written to it.
        Assert.Empty(Directory.GetFiles(folder.File("downloads"), "missing*"));
    }

    [Fact]
    public void Progress_moves_with_the_announced_length()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/big");
        var operation = request.SendWebRequest();
        var seen = new List<float>();
        while (!operation.isDone)
        {
            seen.Add(request.downloadProgress);
            MainThreadPump.Until(operation);
        }

        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        // The route announces its 300,000 bytes in Content-Length, which gives progress a total to
        // be measured against. The pump returns only once the operation is done, so the final
        // value must be exactly 1.
        Assert.Equal(300_000UL, request.downloadedBytes);
        Assert.Equal(1f, operation.progress);
    }

    [Fact]
    public void A_throwing_download_handler_is_a_data_processing_error()
    {
        using var request = new WebRequest(server.BaseUrl + "/hello", WebRequest.kHttpVerbGET, new RefusingHandler(), null);

        Run(request);

        // The message of the exception thrown by the handler becomes the error of both the request
        // and the handler, and nothing is thrown at the caller.
        Assert.Equal((WebRequestResult.DataProcessingError, "not a texture"), (request.result, request.error));
        Assert.Equal("not a texture", request.downloadHandler!.error);
    }

    [Fact]
    public void File_url_reads_a_local_file_and_a_missing_one_is_a_network_error()
    {
        using var folder = new TempFolder();
        var path = folder.Write("with space/list.txt", "a\nb");

        // The same file is read by an escaped address, with %20 for the space, and then by a raw
        // path. A local read that succeeds reports code 200 although no HTTP is involved.
        using var found = Run(WebRequest.Get(new Uri(path).AbsoluteUri));
        using var plain = Run(WebRequest.Get("file://" + path));
        using var missing = Run(WebRequest.Get("file://" + folder.File("none.txt")));

        Assert.Equal((WebRequestResult.Success, 200L, "a\nb"), (found.result, found.responseCode, found.downloadHandler!.text));
        Assert.Equal("a\nb", plain.downloadHandler!.text);
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
        Assert.Contains("none.txt", missing.error);
    }

    [Fact]
    public void Jar_url_reads_an_entry_of_a_zip_package_archive()
    {
        using var folder = new TempFolder();
        var archive = TestArchive.Create(folder.File("Finora.apk"), ("assets/FrameworkConfig.ini", "debug=1"), ("assets/lua/main script.lua", "return 2"));

        using var config = Run(WebRequest.Get("jar:file://" + archive + "!/assets/FrameworkConfig.ini"));
        // The entry is stored as "assets/lua/main script.lua", so the lookup has to fold the
        // double slash into one and decode %20.
        using var doubled = Run(WebRequest.Get("jar:file://" + archive + "!/assets//lua/main%20script.lua"));
        using var missingEntry = Run(WebRequest.Get("jar:file://" + archive + "!/assets/none.ini"));
        using var missingArchive = Run(WebRequest.Get("jar:file://" + folder.File("none.apk") + "!/assets/x"));
        // This archive exists but holds plain text, so the failure comes from opening it as a ZIP
        // and not from a missing file.
        using var notZip = Run(WebRequest.Get("jar:file://" + folder.Write("fake.apk", "plain text") + "!/assets/x"));

        Assert.Equal((WebRequestResult.Success, 200L, "debug=1"), (config.result, config.responseCode, config.downloadHandler!.text));
        Assert.Equal("return 2", doubled.downloadHandler!.text);
        Assert.All([missingEntry, missingArchive, notZip], r => Assert.Equal(WebRequestResult.ConnectionError, r.result));
        Assert.Contains("none.ini", missingEntry.error);
    }

    /// <summary>
    /// The cases are text without a scheme, a scheme that is not supported, and a jar address with
    /// neither archive nor entry. Neither Get nor the send throws; the failure shows in the result
    /// after pumping.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("jar:nothing")]
    public void Unusable_addresses_fail_as_network_errors_on_the_next_frame(string url)
    {
        using var request = Run(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.False(string.IsNullOrEmpty(request.error));
    }

    [Fact]
    public void Put_to_a_local_file_is_refused()
    {
        using var folder = new TempFolder();
        using var request = Run(WebRequest.Put("file://" + folder.File("x"), [1]));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        // An error alone is not enough: the refused upload must not have created the file either.
        Assert.False(File.Exists(folder.File("x")));
    }

    /// <summary>
    /// Accepts each chunk and throws only on completion, so the transfer succeeds and the failure
    /// belongs to the processing step.
    /// </summary>
    private sealed class RefusingHandler : DownloadHandler
    {
        protected internal override void ReceiveData(ReadOnlySpan<byte> chunk) { }

        protected internal override void CompleteContent() => throw new InvalidDataException("not a texture");
    }
}
