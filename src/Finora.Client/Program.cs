/*
 * Hands the arguments to ClientApp.Run and returns its result as exit code.
 */
namespace Finora.Client;

internal static class Program
{
    private static int Main(string[] args) => ClientApp.Run(args);
}
