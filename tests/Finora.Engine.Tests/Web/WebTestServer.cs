/*
 * Hosts a small web application inside the test process, so that the tests use real sockets and
 * real HTTP parsing. xUnit awaits InitializeAsync before the tests of a class run and DisposeAsync
 * after them; in between, BaseUrl points at the running server. Tests pass bodies in through Serve
 * and read uploads from Stored. Both dictionaries are shared with request handlers on other
 * threads, so access to either is made under a lock on that dictionary.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Finora.Engine.Tests.Web;

/// <summary>A real Kestrel server on 127.0.0.1 with a free port, serving the routes the web request tests use.</summary>
public sealed class WebTestServer : IAsyncLifetime
{
    /// <summary>
    /// Stays null until the server has started, which is why DisposeAsync checks it.
    /// </summary>
    private WebApplication? _app;

    /// <summary>
    /// Empty until InitializeAsync has finished, so Serve gives a usable address only after that.
    /// </summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Bodies received by PUT /store, by path.</summary>
    public Dictionary<string, byte[]> Stored { get; } = new();

    /// <summary>Bodies that GET /bytes/{name} answers with; other names answer 404.</summary>
    public Dictionary<string, byte[]> Served { get; } = new();

    /// <summary>Registers a body under a fresh name and returns its address.</summary>
    public string Serve(byte[] body)
    {
        var name = Guid.NewGuid().ToString("N");
        lock (Served) Served[name] = body;
        return $"{BaseUrl}/bytes/{name}";
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 asks the system for a free port, so test classes can each run a server of their
        // own without clashing. The actual port is known only after the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();

        app.MapGet("/hello", () => Results.Text("hello fish", "text/plain; charset=utf-8"));
        app.MapGet("/missing", (HttpContext c) =>
        {
            c.Response.StatusCode = 404;
            return c.Response.WriteAsync("no such fish");
        });
        app.MapGet("/headers", (HttpContext c) =>
        {
            c.Response.Headers["X-Fish"] = "carp";
            c.Response.Headers.Append("X-Many", new Microsoft.Extensions.Primitives.StringValues(["a", "b"]));
            return c.Response.WriteAsync(c.Request.Headers["X-Token"].ToString());
        });
        // HEAD shares the GET handler. Kestrel sends no body for HEAD but keeps the Content-Length
        // set here.
        app.MapMethods("/big", ["GET", "HEAD"], (HttpContext c) =>
        {
            var body = new byte[300_000];
            for (var i = 0; i < body.Length; i++) body[i] = (byte)(i % 251);
            c.Response.ContentLength = body.Length;
            return c.Response.Body.WriteAsync(body).AsTask();
        });
        app.MapGet("/slow", async (HttpContext c) =>
        {
            await c.Response.WriteAsync("start");
            // The flush sends the headers and "start" at once, so the client holds an open
            // response that does not end. The delay stops early when the client disconnects.
            await c.Response.Body.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted);
        });
        app.MapPost("/echo", async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body);
            var body = await reader.ReadToEndAsync();
            // Set before the body is written, because headers can no longer change once the
            // response has started.
            c.Response.Headers["X-Content-Type"] = c.Request.ContentType;
            await c.Response.WriteAsync(body);
        });
        app.MapPut("/store/{name}", async (HttpContext c, string name) =>
        {
            using var copy = new MemoryStream();
            await c.Request.Body.CopyToAsync(copy);
            lock (Stored) Stored[name] = copy.ToArray();
            c.Response.StatusCode = 201;
        });

        app.MapGet("/bytes/{name}", (string name) =>
        {
            byte[]? body;
            // Only the lookup is locked; the response is written after the lock is released. An
            // unknown name gives null and so a 404.
            lock (Served) body = Served.GetValueOrDefault(name);
            return body is null ? Results.NotFound() : Results.Bytes(body, "application/octet-stream");
        });
        // Parses a multipart form the way ASP.NET Core does and lists its parts, one line each:
        // "field <name> <value>" or "file <name> <file name> <content type> <hex bytes>".
        app.MapPost("/form", async (HttpContext c) =>
        {
            var form = await c.Request.ReadFormAsync();
            var lines = new List<string>();
            // A field sent more than once gives a single line, with its values joined by commas.
            foreach (var (name, values) in form) lines.Add($"field {name} {values}");
            foreach (var file in form.Files)
            {
                using var copy = new MemoryStream();
                await file.CopyToAsync(copy);
                lines.Add($"file {file.Name} {file.FileName} {file.ContentType} {Convert.ToHexString(copy.ToArray())}");
            }
            c.Response.Headers["X-Content-Type"] = c.Request.ContentType;
            await c.Response.WriteAsync(string.Join("\n", lines));
        });

        await app.StartAsync();
        _app = app;
        // Read after StartAsync, when the feature holds the port that was really bound. Single
        // relies on the one Listen call above.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        BaseUrl = address.TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (_app != null) await _app.DisposeAsync();
    }
}
