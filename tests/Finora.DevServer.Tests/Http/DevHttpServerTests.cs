/*
 * Starts a DevHttpServer for each test case over a temporary directory that holds one 1000-byte
 * file, and checks it through a real HttpClient. The cases cover whole and ranged downloads with
 * their MD5 header, uploads, the configuration endpoint and the faults that a test can switch on.
 * A fault is registered on the server under a URL path before the request it should affect, and
 * the server's request log is read after the answer. DisposeAsync stops the server before it
 * deletes the directory being served.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Finora.DevServer.Http;

namespace Finora.DevServer.Tests.Http;

public sealed class DevHttpServerTests : IAsyncLifetime
{
    /// <summary>
    /// Multiplying by 7 and keeping the low byte gives a pattern that repeats only after 256 bytes,
    /// so a slice taken a few bytes off does not match. The array is shared by all cases and must
    /// not be changed in place.
    /// </summary>
    private static readonly byte[] Resource = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
    private readonly string _root = Directory.CreateTempSubdirectory("finora-devhttp-").FullName;
    private readonly HttpClient _client = new();
    private DevHttpServer _server = null!;

    public async Task InitializeAsync()
    {
        await File.WriteAllBytesAsync(Path.Combine(_root, "pack.bin"), Resource);
        // The settings path is given, but no file is created there, so the endpoint starts out
        // with its defaults until a test writes one.
        _server = await DevHttpServer.StartAsync(new DevHttpServerOptions
        {
            FileRoot = _root,
            ReviewSettingsPath = Path.Combine(_root, "review.json"),
        });
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>A GET of the served file with the given "Range" header (none when null).</summary>
    private async Task<HttpResponseMessage> GetRangeAsync(string? range)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.FileUrl("pack.bin"));
        // Adding the header without validation sends the text as it stands; the typed range header
        // would refuse to hold a reversed range such as 5-2.
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        return await _client.SendAsync(request);
    }

    /// <summary>
    /// The file's last offset is 999. So 990- gives ten bytes, 995-5000 is cut to 995 to 999 and
    /// gives five, and -4 means the last four, starting at 996. Without a header the answer is a
    /// plain 200 with the whole file.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 206, 0, 10)]
    [InlineData("bytes=990-", 206, 990, 10)]
    [InlineData("bytes=995-5000", 206, 995, 5)]
    [InlineData("bytes=-4", 206, 996, 4)]
    [InlineData(null, 200, 0, 1000)]
    public async Task Serves_the_requested_byte_range_with_the_digest_of_the_whole_file(string? range, int status, int first, int count)
    {
        using var response = await GetRangeAsync(range);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(count, response.Content.Headers.ContentLength);
        // Even a partial answer carries the digest of all 1000 bytes, so a client can check a file
        // it has put together from several ranges.
        Assert.Equal(MD5.HashData(Resource), response.Content.Headers.ContentMD5);
        Assert.Equal(Resource.Skip(first).Take(count), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Offset 1000 is the first one past the end, 5-2 ends before it starts, and pages is not a
    /// unit of bytes; all three must give 416, not the whole file.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-")]
    [InlineData("bytes=5-2")]
    [InlineData("pages=1-2")]
    public async Task Refuses_ranges_outside_the_file(string range)
    {
        using var response = await GetRangeAsync(range);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    /// <summary>
    /// In the second path the slash stays escaped, so the Uri class does not fold the dots away and
    /// they reach the server.
    /// </summary>
    [Theory]
    [InlineData("files/missing.bin")]
    [InlineData("files/..%2Fescape.bin")]
    [InlineData("files/%2E%2E/%2E%2E/etc/passwd")]
    public async Task Answers_404_for_files_that_are_missing_or_outside_the_root(string path)
    {
        // The file really exists next to the root, so a 404 shows that the server would not leave
        // the root, not that there was nothing to find.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "escape.bin"), "outside");
        using var response = await _client.GetAsync(new Uri(_server.BaseAddress, path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Head_declares_length_and_digest_without_a_body()
    {
        using var response = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, _server.FileUrl("pack.bin")));
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Equal(MD5.HashData(Resource), response.Content.Headers.ContentMD5);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public async Task Fails_on_purpose_with_the_chosen_status(int status)
    {
        // Faults are looked up by request path, which is /files/ followed by the name, and not by
        // the place on disk.
        _server.Faults.FailWith("/files/pack.bin", status);
        using var response = await _client.GetAsync(_server.FileUrl("pack.bin"));
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal($"dev server fault {status}", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Drops_the_connection_after_the_chosen_number_of_bytes_while_declaring_the_full_length()
    {
        // With times set to 1 the fault is used up by the first request, so the repeated download
        // at the end gets the whole file.
        _server.Faults.DropAfter("/files/pack.bin", 300, times: 1);
        // Returning once the headers are read is essential: by default GetAsync buffers the body
        // and would itself throw, leaving no way to count the bytes that arrived.
        using (var response = await _client.GetAsync(_server.FileUrl("pack.bin"), HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Equal(1000, response.Content.Headers.ContentLength);
            var stream = await response.Content.ReadAsStreamAsync();
            var received = new MemoryStream();
            // The copy writes each block before it asks for the next, so the memory stream keeps
            // what came in before the connection broke.
            var error = await Record.ExceptionAsync(() => stream.CopyToAsync(received));
            Assert.IsAssignableFrom<IOException>(error);
            Assert.Equal(Resource.Take(300), received.ToArray());
        }
        Assert.Equal(Resource, await _client.GetByteArrayAsync(_server.FileUrl("pack.bin")));
    }

    [Fact]
    public async Task Can_ignore_ranges_like_a_server_without_range_support()
    {
        _server.Faults.IgnoreRanges("/files/pack.bin");
        using var response = await GetRangeAsync("bytes=0-9");
        // A server without range support answers 200 with the full body, so a client has to look
        // at the status before it appends anything.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Resource, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Corrupts_the_chosen_file_bytes_in_every_range_that_covers_them()
    {
        // Marks four file bytes from offset 8, that is 8 to 11. The offsets count from the start
        // of the file, not from the start of the answer.
        _server.Faults.Corrupt("/files/pack.bin", 8, 4);
        using var response = await GetRangeAsync("bytes=5-14");
        // A range on an array makes a copy, so flipping bytes here leaves the shared Resource
        // alone.
        var expected = Resource[5..15];
        // The answer starts at file offset 5, so file bytes 8 to 11 sit at indices 3 to 6, with
        // every bit inverted.
        for (var i = 3; i < 7; i++) expected[i] ^= 0xFF;
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
        // The digest still describes the undamaged file, which is what lets a client notice the
        // corruption.
        Assert.Equal(Convert.ToBase64String(MD5.HashData(Resource)), response.Content.Headers.ContentMD5 is { } md5 ? Convert.ToBase64String(md5) : null);
    }

    [Fact]
    public async Task Can_misstate_the_content_range_of_a_ranged_answer()
    {
        _server.Faults.MisstateRanges("/files/pack.bin");
        using var response = await GetRangeAsync("bytes=10-19");
        // Only the header is wrong: it claims a start of 11, one too high, while the body still
        // holds bytes 10 to 19 as requested.
        Assert.Equal("bytes 11-19/1000", response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(Resource[10..20], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Holds_back_the_rest_of_the_body_after_the_chosen_number_of_bytes()
    {
        _server.Faults.HoldAfter("/files/pack.bin", 300);
        using var response = await _client.GetAsync(_server.FileUrl("pack.bin"), HttpCompletionOption.ResponseHeadersRead);
        var stream = await response.Content.ReadAsStreamAsync();
        // The buffer has room for the whole file, so bytes sent beyond the first 300 could be read
        // too and would fail the comparison at the end.
        var received = new byte[1000];
        var count = 0;
        while (count < 300) count += await stream.ReadAsync(received.AsMemory(count));
        // The next read must still be waiting when the token fires. A finished body would return
        // zero and a dropped connection would throw a different exception, so this tells a hold
        // from both.
        using var patience = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => stream.ReadAsync(received.AsMemory(count), patience.Token).AsTask());
        Assert.Equal(Resource.Take(300), received.Take(count));
    }

    [Fact]
    public async Task Stalled_requests_stay_unanswered_until_the_client_gives_up()
    {
        _server.Faults.Stall("/files/pack.bin");
        // HttpClient reports its own timeout as a TaskCanceledException, and a separate client
        // keeps the short limit away from the shared one.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(200) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetAsync(_server.FileUrl("pack.bin")));
    }

    [Fact]
    public async Task Changes_the_file_and_its_digest_after_the_chosen_number_of_requests()
    {
        var changed = Encoding.ASCII.GetBytes("new content");
        // The number counts requests served with the old content: with 1, the first request gets
        // Resource and the second already gets the new bytes and their digest.
        _server.Faults.ChangeAfter("/files/pack.bin", 1, changed);
        using var first = await _client.GetAsync(_server.FileUrl("pack.bin"));
        using var second = await _client.GetAsync(_server.FileUrl("pack.bin"));

        Assert.Equal(MD5.HashData(Resource), first.Content.Headers.ContentMD5);
        Assert.Equal(MD5.HashData(changed), second.Content.Headers.ContentMD5);
        Assert.Equal(changed, await second.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("PUT")]
    [InlineData("POST")]
    public async Task Uploads_are_stored_logged_and_echoed(string method)
    {
        var body = Encoding.UTF8.GetBytes("{\"score\":5}");
        using var request = new HttpRequestMessage(new HttpMethod(method), _server.UploadUrl("saves/one.json"))
        {
            Content = new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } },
        };
        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsByteArrayAsync());
        // The test never creates the saves folder, so the server has to make the missing
        // directories below its upload root.
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(_server.UploadRoot, "saves", "one.json")));
        // Single also checks that one upload leaves exactly one log entry.
        var seen = Assert.Single(_server.Requests.For("/upload/saves/one.json"));
        Assert.Equal(method, seen.Method);
        Assert.Equal(body, seen.Body);
        Assert.Equal("application/json", seen.Header("Content-Type"));
    }

    /// <summary>
    /// With no settings file the endpoint reports success with ifRev false; a file can turn ifRev
    /// on, and success set to false drops the data object altogether.
    /// </summary>
    [Theory]
    [InlineData(null, "{\"success\":true,\"data\":{\"ifRev\":false}}")]
    [InlineData("{\"ifRev\": true}", "{\"success\":true,\"data\":{\"ifRev\":true}}")]
    [InlineData("{\"success\": false}", "{\"success\":false}")]
    public async Task Configuration_endpoint_answers_per_the_settings_file(string? settings, string expected)
    {
        // The server is already running at this point, so the settings must be read on request and
        // not only at start.
        if (settings is not null) File.WriteAllText(Path.Combine(_root, "review.json"), settings);
        var answer = await _client.GetStringAsync(new Uri(_server.BaseAddress, DevHttpServer.ConfigPath + "?SubpackageNo=7&Version=1"));
        // ToString on a JSON object returns its raw text, so spacing and property order count
        // here; parsing adds the proof that the answer is valid JSON.
        Assert.Equal(JsonDocument.Parse(expected).RootElement.ToString(), JsonDocument.Parse(answer).RootElement.ToString());
        // The log is searched by path alone, and the query is kept apart with its leading question
        // mark.
        Assert.Equal("?SubpackageNo=7&Version=1", _server.Requests.For(DevHttpServer.ConfigPath).Single().Query);
    }

    [Fact]
    public async Task Configuration_endpoint_can_fail_stall_or_answer_a_body_that_does_not_parse()
    {
        var address = new Uri(_server.BaseAddress, DevHttpServer.ConfigPath + "?SubpackageNo=7&Version=1");
        // The text stops in the middle of a literal while the status stays 200, so a client can
        // only fail when it parses the body.
        _server.Faults.AnswerWith(DevHttpServer.ConfigPath, "{\"success\": tru");
        using (var answer = await _client.GetAsync(address))
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("{\"success\": tru", await answer.Content.ReadAsStringAsync());
        }

        // Each fault is cleared before the next is set, so that one request meets one fault.
        _server.Faults.Clear();
        _server.Faults.FailWith(DevHttpServer.ConfigPath, 503);
        using (var answer = await _client.GetAsync(address)) Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);

        _server.Faults.Clear();
        _server.Faults.Stall(DevHttpServer.ConfigPath);
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.GetAsync(address));

        _server.Faults.Clear();
        // After the last Clear the normal answer returns, so a stalled request does not block
        // later ones.
        Assert.Contains("\"success\":true", await _client.GetStringAsync(address));
    }

    [Fact]
    public async Task Two_servers_bind_different_free_ports()
    {
        await using var other = await DevHttpServer.StartAsync(new DevHttpServerOptions { FileRoot = _root });
        Assert.NotEqual(_server.Port, other.Port);
        using var probe = new TcpClient();
        // ConnectAsync throws if nothing listens, so reaching the end proves that the reported
        // port is really open on the loopback address.
        await probe.ConnectAsync(IPAddress.Loopback, other.Port);
    }
}
