using Finora.DevServer.Game;

namespace Finora.DevServer;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        await using var game = GameServer.Start(GameServerOptions.FromArgs(args));
        var stopped = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stopped.TrySetResult(); };
        await stopped.Task;
        return 0;
    }
}
