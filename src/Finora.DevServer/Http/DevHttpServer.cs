using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Finora.DevServer.Http;

/// <summary>
/// The dev server's HTTP side on 127.0.0.1: the launch scene's configuration endpoint, ranged file downloads
/// with "Content-MD5", upload endpoints that store what they get, the PC SDK's account API, and fault switches for tests.
/// </summary>
public sealed class DevHttpServer : IAsyncDisposable
{
    /// <summary>Path of the launch scene's configuration endpoint.</summary>
    public const string ConfigPath = "/api/ios/Config/getresult";

    private readonly WebApplication _app;

    private DevHttpServer(WebApplication app, DevHttpServerOptions options, int port)
    {
        _app = app;
        Options = options;
        Port = port;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
        Accounts = new AccountEndpoint(options.PcSdkSecret, options.AccountStorePath);
    }

    public DevHttpServerOptions Options { get; }

    /// <summary>The bound port.</summary>
    public int Port { get; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public Uri BaseAddress { get; }

    public DevHttpFaults Faults { get; } = new();

    public DevHttpRequestLog Requests { get; } = new();

    /// <summary>The PC SDK's account API.</summary>
    public AccountEndpoint Accounts { get; private set; } = null!;

    internal FileDigestCache Digests { get; } = new();

    /// <summary>Address of a served file, from its path relative to the file root ("packs/a.bin").</summary>
    public string FileUrl(string relativePath) => new Uri(BaseAddress, "files/" + relativePath.TrimStart('/')).ToString();

    /// <summary>Address of an upload target, from its path relative to the upload root.</summary>
    public string UploadUrl(string relativePath) => new Uri(BaseAddress, "upload/" + relativePath.TrimStart('/')).ToString();

    public string UploadRoot => Options.UploadRoot ?? Path.Combine(Options.FileRoot, "uploads");

    /// <summary>Starts the server and returns once it accepts connections.</summary>
    public static async Task<DevHttpServer> StartAsync(DevHttpServerOptions options, CancellationToken cancellationToken = default)
    {
        Directory.CreateDirectory(options.FileRoot);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodySize;
        });
        var app = builder.Build();
        DevHttpServer? server = null;
        app.Use(async (context, next) =>
        {
            server!.Record(context);
            if (await server.RefuseOversizedAsync(context)) return;
            try
            {
                if (!await server.ApplyFaultsAsync(context)) await next(context);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                // A body without a declared length that passes the limit while an endpoint reads it.
                context.Response.StatusCode = e.StatusCode;
            }
        });
        app.Map(ConfigPath, (HttpContext context) => server!.AnswerConfigAsync(context));
        app.MapMethods("/files/{**path}", ["GET", "HEAD"], (HttpContext context, string path) => FileEndpoint.ServeAsync(server!, context, path));
        app.MapMethods("/upload/{**path}", ["PUT", "POST"], (HttpContext context, string path) => UploadEndpoint.StoreAsync(server!, context, path));
        app.MapMethods(AccountEndpoint.Root + "{operation}", ["GET", "POST"], (HttpContext context, string operation) => server!.Accounts.AnswerAsync(context, operation));
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new DevHttpServer(app, options, new Uri(address).Port);
        return server;
    }

    /// <summary>Fires when the server shuts down, so stalled answers end with it.</summary>
    internal CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    /// <summary>Applies the path's delay, stall, status and body switches before routing; true when they answered the request.</summary>
    internal async Task<bool> ApplyFaultsAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        if (Faults.DelayFor(path) is { Ticks: > 0 } delay) await Task.Delay(delay, context.RequestAborted);
        if (Faults.IsStalled(path))
        {
            await HoldUntilAbortedAsync(context);
            return true;
        }
        if (Faults.StatusFor(path) is { } status)
        {
            context.Response.StatusCode = status;
            await context.Response.WriteAsync($"dev server fault {status}");
            return true;
        }
        if (Faults.BodyFor(path) is { } body)
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(body);
            return true;
        }
        return false;
    }

    /// <summary>Sends nothing more until the client gives up or the server stops, then drops the connection.</summary>
    internal async Task HoldUntilAbortedAsync(HttpContext context)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, Stopping);
        try { await Task.Delay(Timeout.Infinite, either.Token); }
        catch (OperationCanceledException) { }
        context.Abort();
    }

    /// <summary>Logs the request on arrival; its body is logged as the endpoint reads it (nothing is read here).</summary>
    private void Record(HttpContext context)
    {
        var request = context.Request;
        var capture = new BodyCapture(request.Body);
        request.Body = capture;
        var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        Requests.Add(new RecordedRequest(request.Method, request.Path.Value ?? "", request.QueryString.Value ?? "", headers) { Capture = capture });
    }

    /// <summary>A body declared longer than the limit is answered 413 and closed without reading a byte of it.</summary>
    private async Task<bool> RefuseOversizedAsync(HttpContext context)
    {
        if (!(context.Request.ContentLength > Options.MaxRequestBodySize)) return false;
        context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
        context.Response.Headers.Connection = "close";
        await context.Response.WriteAsync($"request body of {context.Request.ContentLength} bytes is over the limit of {Options.MaxRequestBodySize}");
        return true;
    }

    private async Task AnswerConfigAsync(HttpContext context)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.Body.WriteAsync(ReviewSettings.Answer(Options.ReviewSettingsPath));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
