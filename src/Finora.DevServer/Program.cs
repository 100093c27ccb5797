using System.Runtime.InteropServices;
using Finora.DevServer.Game;
using Finora.DevServer.Http;

namespace Finora.DevServer;

internal static class Program
{
    /// <summary>The environment setting with the PC SDK application secret the account API checks signatures with.</summary>
    private const string PcSdkSecretVariable = "FINORA_PC_SDK_SECRET";

    private static async Task<int> Main(string[] args)
    {
        // Logins with an account token get the account's player number.
        DevHttpServer? accounts = null;
        var gameOptions = GameServerOptions.FromArgs(args);
        gameOptions.PlayerOfToken = token => accounts?.Accounts.PlayerOf(token);
        await using var game = GameServer.Start(gameOptions);
        var files = Path.GetFullPath(ArgValue(args, "--files") ?? "dev-files");
        Directory.CreateDirectory(files);
        var httpPort = int.TryParse(ArgValue(args, "--http-port"), out var port) ? port : 0;
        await using var http = await DevHttpServer.StartAsync(new DevHttpServerOptions
        {
            FileRoot = files,
            Port = httpPort,
            ReviewSettingsPath = Path.Combine(files, "review.json"),
            // Outside the served files: the hashes are nobody's download.
            AccountStorePath = Path.GetFullPath(ArgValue(args, "--accounts") ?? "dev-accounts.json"),
            PcSdkSecret = Environment.GetEnvironmentVariable(PcSdkSecretVariable),
        });
        accounts = http;
        Console.WriteLine($"Finora dev server: HTTP {http.BaseAddress}, files from {files}");
        var stopped = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stopped.TrySetResult(); };
        // kill / service managers send SIGTERM: stop as for Ctrl+C so both servers close their sockets.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => { context.Cancel = true; stopped.TrySetResult(); });
        await stopped.Task;
        return 0;
    }

    private static string? ArgValue(string[] args, string name)
    {
        // A name given last, with no value after it, counts as absent.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
