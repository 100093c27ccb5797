namespace Finora.DevServer;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Finora dev server");
        return 0;
    }
}
