namespace Finora.Client;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Finora client");
        return 0;
    }
}
