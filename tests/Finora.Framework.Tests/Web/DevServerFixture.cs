using System.Net;
using System.Net.Sockets;
using Finora.DevServer.Http;

namespace Finora.Framework.Tests.Web;

/// <summary>An in-process dev server on a free loopback port over a temporary file root.</summary>
public sealed class DevServerFixture : IAsyncLifetime
{
    public string Root { get; } = Directory.CreateTempSubdirectory("finora-web-").FullName;

    public DevHttpServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await DevHttpServer.StartAsync(new DevHttpServerOptions { FileRoot = Root });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, true);
    }

    /// <summary>Writes a served file under a fresh name and returns its URL path and address.</summary>
    public (string Path, string Url) AddFile(byte[] content, string? name = null)
    {
        name ??= Guid.NewGuid().ToString("N") + ".bin";
        File.WriteAllBytes(System.IO.Path.Combine(Root, name), content);
        return ("/files/" + name, Server.FileUrl(name));
    }

    /// <summary>An address on loopback where nothing listens.</summary>
    public static string ClosedPortUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/nothing";
    }

    public static byte[] Pattern(int length, int seed = 1) =>
        Enumerable.Range(0, length).Select(i => (byte)((i * 31 + seed * 17) % 251)).ToArray();
}
