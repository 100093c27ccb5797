namespace Finora.Client;

internal static class Program
{
    private static int Main(string[] args) => args is ["--lua", .. var rest] ? StockLuaMode.Run(rest) : ClientApp.Run(args);
}
