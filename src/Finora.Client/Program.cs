/*
 * Runs stock Lua mode on the remaining arguments if "--lua" comes first, otherwise the client.
 */
namespace Finora.Client;

internal static class Program
{
    private static int Main(string[] args)
    {
        LuaJitPreload.Ensure();
        return GameThread.Run(() => args is ["--lua", .. var rest] ? StockLuaMode.Run(rest) : ClientApp.Run(args));
    }
}
