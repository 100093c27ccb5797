using System.Net;
using Finora.DevServer.Http;

namespace Finora.DevServer.Tests.Http;

/// <summary>Request bodies past the server's limit, or that an endpoint refuses, are answered without being read or kept.</summary>
public sealed class RequestBodyLimitTests : IAsyncLifetime
{
    private const long Limit = 256 * 1024;

    private readonly string _root = Directory.CreateTempSubdirectory("finora-devhttp-limit-").FullName;
    private readonly HttpClient _client = new();
    private DevHttpServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await DevHttpServer.StartAsync(new DevHttpServerOptions { FileRoot = _root, MaxRequestBodySize = Limit, PcSdkSecret = "test-secret" });

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    /// <summary>A body of <paramref name="size"/> bytes, with its length declared or sent chunked.</summary>
    private static HttpContent Body(int size, bool declared)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        return declared ? new ByteArrayContent(bytes) : new StreamContent(new UnknownLength(bytes));
    }

    private async Task<HttpStatusCode> PostAsync(string path, int size, bool declared, string? signature = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.BaseAddress, path)) { Content = Body(size, declared) };
        // The client waits for the server's go-ahead before it sends the body, as large uploads do.
        request.Headers.ExpectContinue = true;
        if (signature is not null) request.Headers.TryAddWithoutValidation("X-Finora-Signature", signature);
        using var response = await _client.SendAsync(request);
        return response.StatusCode;
    }

    public static TheoryData<string, string, int, bool, string?, HttpStatusCode, bool> Cases => new()
    {
        // what, path, body size, length declared, signature header, status, whole body read
        { "upload under the limit", "/upload/small.bin", 100_000, true, null, HttpStatusCode.OK, true },
        { "upload declared over the limit", "/upload/big.bin", 1_000_000, true, null, HttpStatusCode.RequestEntityTooLarge, false },
        { "chunked upload over the limit", "/upload/chunked.bin", (int)Limit + 32 * 1024, false, null, HttpStatusCode.RequestEntityTooLarge, false },
        { "account call without a signature", AccountEndpoint.Root + "login", 200_000, true, null, HttpStatusCode.Unauthorized, false },
        { "account call over the account limit", AccountEndpoint.Root + "login", AccountEndpoint.MaxBodySize + 1, true, "00", HttpStatusCode.RequestEntityTooLarge, false },
        { "account call with a wrong signature", AccountEndpoint.Root + "login", 1000, true, "00", HttpStatusCode.Unauthorized, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_body_is_answered_and_read_only_when_taken(string what, string path, int size, bool declared, string? signature, HttpStatusCode status, bool read)
    {
        Assert.Equal(status, await PostAsync(path, size, declared, signature));

        var seen = Assert.Single(_server.Requests.For(path));
        if (read) Assert.Equal(size, seen.Body.Length);
        else Assert.True(seen.Body.Length <= (declared ? 0 : Limit), $"{what}: {seen.Body.Length} bytes read");
        var stored = Path.Combine(_server.UploadRoot, Path.GetFileName(path));
        Assert.Equal(status == HttpStatusCode.OK && path.StartsWith("/upload/", StringComparison.Ordinal), File.Exists(stored));
    }

    [Fact]
    public async Task Refused_bodies_leave_nothing_in_the_request_log()
    {
        // The largest bodies the server takes, each refused by the endpoint.
        for (var i = 0; i < 20; i++) Assert.Equal(HttpStatusCode.Unauthorized, await PostAsync(AccountEndpoint.Root + "visitor", (int)Limit, true));

        Assert.Equal(20, _server.Requests.All.Count);
        Assert.Equal(0, _server.Requests.All.Sum(r => r.Body.Length));
    }

    /// <summary>A readable stream that does not tell its length, so the client sends it chunked.</summary>
    private sealed class UnknownLength(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }
}
