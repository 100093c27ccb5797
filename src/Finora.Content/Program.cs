namespace Finora.Content;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Finora content build");
        return 0;
    }
}
