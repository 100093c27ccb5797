// Needs the dev server: the project defines FINORA_DEVSERVER_BENCH when it references Finora.DevServer.
#if FINORA_DEVSERVER_BENCH
using System.Diagnostics;
using Finora.DevServer.Http;
using Finora.Engine;
using Finora.Engine.Rendering;
using Pelo;

namespace Finora.Benchmarks.Web;

/// <summary>A large resource served by the in-process dev server on loopback, and the downloaders measured against it.</summary>
internal sealed class LoopbackResource : IAsyncDisposable
{
    public const string Name = "pack.bin";

    private LoopbackResource(string root, DevHttpServer server, long length)
    {
        Root = root;
        Server = server;
        Length = length;
        Downloads = Directory.CreateDirectory(Path.Combine(root, "downloads")).FullName;
    }

    public string Root { get; }
    public DevHttpServer Server { get; }
    public long Length { get; }
    public string Downloads { get; }
    public string Url => Server.FileUrl(Name);
    public string ServedPath => Path.Combine(Root, "files", Name);

    public static LoopbackResource Start(long length)
    {
        var root = Directory.CreateTempSubdirectory("finora-bench-web-").FullName;
        var files = Directory.CreateDirectory(Path.Combine(root, "files")).FullName;
        var random = new Random(7);
        var chunk = new byte[1 << 20];
        using (var file = File.Create(Path.Combine(files, Name)))
        {
            for (long written = 0; written < length; written += chunk.Length)
            {
                random.NextBytes(chunk);
                file.Write(chunk, 0, (int)Math.Min(chunk.Length, length - written));
            }
        }
        var server = DevHttpServer.StartAsync(new DevHttpServerOptions { FileRoot = files }).GetAwaiter().GetResult();
        // The digest is computed once here, not inside a measured download.
        using (var probe = new HttpClient()) probe.Send(new HttpRequestMessage(HttpMethod.Head, server.FileUrl(Name))).Dispose();
        return new LoopbackResource(root, server, length);
    }

    /// <summary>Runs a command line tool to completion; a failure throws.</summary>
    public static void Run(string tool, params string[] arguments)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {errors.Result}");
    }

    /// <summary>Downloads with <see cref="DownLoadManager"/>, stepping a headless engine until the final verdict.</summary>
    public void DownloadWithManager(string target, int parts)
    {
        using var host = new EngineHost(new HeadlessRenderBackend(64, 64));
        var verdict = 0f;
        DownLoadManager.Instance.CreateDownLoad(Url, target, parts, v => { if (v is 1f or -1f) verdict = v; });
        while (verdict == 0f)
        {
            host.Step();
            Thread.Sleep(1);
        }
        if (verdict != 1f) throw new InvalidOperationException("download failed");
    }

    public static void Delete(string path)
    {
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*")) File.Delete(file);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, true);
    }
}
#endif
