/*
 * Starts a local HTTPS server with a self-signed certificate and checks that the web clients
 * refuse to talk to it. InitializeAsync creates the certificate, starts the server and stores its
 * address before each test runs. The blocking helpers report the refusal through a null result and
 * the captured log, the background client through the error of its completion event.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Finora.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Web;

/// <summary>An HTTPS server with a self-signed certificate must be refused by every client of the web area.</summary>
public sealed class CertificateValidationTests : IAsyncLifetime, IDisposable
{
    private readonly CaptureLogSink _log = new();
    private WebApplication _app = null!;
    private string _url = "";

    public async Task InitializeAsync()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The certificate names the address that the clients connect to and is valid today, so the
        // missing trust is what remains to be refused.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The round trip through PFX gives the server a certificate with its own private key,
        // since the objects above are disposed when this method returns.
        var certificate = X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can only be read after the
        // server has started.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(certificate)));
        _app = builder.Build();
        // Any path is answered, so a client that accepted the certificate would get data instead
        // of an error.
        _app.MapGet("/{**path}", (HttpContext c) => c.Response.WriteAsync("secret"));
        await _app.StartAsync();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _url = new Uri(new Uri(address), "/data").ToString();
    }

    public async Task DisposeAsync() => await _app.DisposeAsync();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Blocking_helpers_refuse_an_untrusted_certificate()
    {
        var http = HttpNetWork.getInstance();
        Assert.Null(http.GetHttpResponseData(_url));
        Assert.Null(http.GetReturnByte(_url));
        // Two entries are expected, one for each helper, and "SSL" ties the failure to the
        // handshake and not to an unreachable server.
        Assert.Equal(2, _log.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("无法链接Wed服务器") && e.Message.Contains("SSL")));
    }

    [Fact]
    public async Task Background_download_client_refuses_an_untrusted_certificate()
    {
        var target = Path.Combine(Path.GetTempPath(), "finora-cert-" + Guid.NewGuid().ToString("N"));
        var done = new TaskCompletionSource<Exception?>();
        var client = new Pelo.FileDownloadClient();
        // The handler is attached before the download starts, so the completion cannot be missed;
        // it turns the event into a task that the test can await.
        client.DownloadFileCompleted += (error, _) => done.SetResult(error);
        client.DownloadFileAsync(new Uri(_url), target);

        // The limit turns a completion that never arrives into a test failure instead of a hang.
        var error = await done.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains("SSL", error?.Message);
        // A refused download must not leave a file at the target path.
        Assert.False(File.Exists(target));
    }
}
