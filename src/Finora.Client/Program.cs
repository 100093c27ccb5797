namespace Finora.Client;

internal static class Program
{
    private static int Main(string[] args)
    {
        LuaJitPreload.Ensure();
        return GameThread.Run(() => ClientApp.Run(args));
    }
}
